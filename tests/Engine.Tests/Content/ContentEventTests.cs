/*
 * Checks event handlers written in scene and template JSON: that they call the right component,
 * with the right argument and in the right order. Each test writes a ContentFolder, boots it,
 * invokes a Switchboard event and reads the calls that Receiver recorded. The host is declared for
 * disposal after the folder, so it is disposed first, while its files still exist.
 */
namespace Quorvex.Engine.Tests.Content;

public class ContentEventTests
{
    /// <summary>
    /// Board refers to ids of objects that stand later in the list, so its references cannot be
    /// resolved until those are known. The "light" handler names no component and calls SetActive
    /// on the object itself.
    /// </summary>
    private const string Board = """
        {"objects": [
          {"name": "Board", "components": [{"type": "Switchboard",
            "Pressed": [
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Ping"},
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Take", "arg": 3},
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Paint", "arg": "#00FF00"},
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Join", "arg": "Green"},
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Aim", "arg": {"ref": "t"}},
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Volume", "arg": 0.5},
              {"target": {"ref": "light"}, "method": "SetActive", "arg": false},
            ],
            "Changed": [
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Take"},
              {"target": {"ref": "r", "component": "Receiver"}, "method": "Take", "arg": 7},
            ]}]},
          {"name": "Receiver", "id": "r", "components": [{"type": "Receiver"}]},
          {"name": "Target", "id": "t", "components": [{"type": "LinkTarget", "Number": 4}]},
          {"name": "Light", "id": "light"},
        ]}
        """;

    [Fact]
    public void AuthoredHandlers_RunFirst_InOrder_WithTheirArguments()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", Board);
        var (host, _) = folder.Boot();
        using var _h = host;
        var board = SceneQueries.At("Board").GetComponent<Switchboard>()!;
        var receiver = SceneQueries.At("Receiver").GetComponent<Receiver>()!;
        Assert.Empty(folder.Errors);

        board.Pressed.AddListener(() => receiver.Calls.Add("listener"));
        board.Pressed.Invoke();
        // Six of the seven authored calls record here; the seventh turns Light off and is checked
        // next. The colour has eight digits because ToHex adds alpha.
        Assert.Equal(["Ping", "Take(3)", "Paint(#00FF00FF)", "Join(Green)", "Aim(4)", "Volume=0.5", "listener"], receiver.Calls);
        Assert.False(SceneQueries.At("Light").ActiveSelf);

        receiver.Calls.Clear();
        // A handler without "arg" receives the invoked value, 11; one with "arg" keeps its own 7.
        board.Changed.Invoke(11);
        Assert.Equal(["Take(11)", "Take(7)"], receiver.Calls);

        // Drops listeners added in code; the seven authored handlers must remain.
        board.Pressed.RemoveAllListeners();
        Assert.Equal(7, board.Pressed.AuthoredCalls.Count);
    }

    [Fact]
    public void HandlersInATemplate_TargetEachInstanceOwnComponents()
    {
        using var folder = new ContentFolder();
        // The id is on the component itself, so the reference needs no "component" key.
        folder.Write("templates/Button.template.json", """
            {"components": [{"type": "Receiver", "id": "me"}, {"type": "Switchboard", "Pressed": [{"target": {"ref": "me"}, "method": "Ping"}]}]}
            """);
        folder.Write("scenes/Main.scene.json", """{"objects": [{"template": "Button", "name": "A"}, {"template": "Button", "name": "B"}]}""");
        var (host, _) = folder.Boot();
        using var _h = host;

        SceneQueries.At("A").GetComponent<Switchboard>()!.Pressed.Invoke();

        Assert.Equal(["Ping"], SceneQueries.At("A").GetComponent<Receiver>()!.Calls);
        Assert.Empty(SceneQueries.At("B").GetComponent<Receiver>()!.Calls);
    }
}
