/*
 * Drives the loading screen through engine frames and checks its texts, its visibility and the
 * open scenes after each step. Start boots a host whose first scene carries the loader and
 * registers one code-built scene per name; the tests then call LoadScene, ReloadScene or
 * UnloadScene through Loader and step the host. The call itself shows the screen and sets the
 * texts, while scenes open and close on the frames that follow, so the number of frames stepped is
 * part of what a test asserts. Snapshot folds that state into one line that can be compared as
 * text.
 */
using System.Text.RegularExpressions;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.SceneLoader;

public partial class SceneLoaderTests
{
    /// <summary>The first scene holds the loading screen: a canvas with a label, a progress text and a spinner.</summary>
    private static EngineHost Start(params string[] levels)
    {
        // Launch.Start has already run one frame on "Main" when it returns, so the level scenes
        // below are registered after boot. That is early enough, because a name has to be known
        // only once a test asks for it.
        var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var screen = new SceneObject("LoadingScreen");
            screen.AddComponent<Canvas>();
            var loader = screen.AddComponent<KLoadScenes>();
            loader.mTxtLoadingLabel = Child(screen, "Label").AddComponent<Label>();
            loader.mTxtProgress = Child(screen, "Progress").AddComponent<Label>();
            loader.mImgLoading = Child(screen, "Spinner").Transform;
            new SceneObject("Menu");
        });
        foreach (var level in levels)
        {
            // The root is named after its scene, "A" giving "ARoot", which lets a test find the
            // content of a reloaded scene by name.
            host.CodeScenes!.Add(level, _ => new SceneObject(level + "Root"));
        }
        return host;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.AddComponent<RectTransform>();
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Looked up again on each use, so it follows the host that the running test started; a host
    /// must be running before it is read.
    /// </summary>
    private static KLoadScenes Loader => KLoadScenes.s_Instance;

    /// <summary>What the player sees and which scenes are open, after the latest frame.</summary>
    private static string Snapshot()
    {
        // The parts are visibility, label, progress and open scenes, as in "shown | Loading | 45%
        // | A,B". Scene names keep the order of OpenScenes, so a change in opening order also
        // changes the line.
        var shown = Loader.SceneObject.ActiveSelf ? "shown" : "hidden";
        var open = string.Join(",", Scenes.OpenScenes.Select(s => s.Name));
        return $"{shown} | {Loader.mTxtLoadingLabel!.Text} | {Loader.mTxtProgress!.Text} | {open}";
    }

    /// <summary>
    /// The load is not additive, so "Main", where the loader was built, closes. The loader survives
    /// because it lives in the lasting scene, which OpenScenes does not list.
    /// </summary>
    [Fact]
    public void TheLoaderIsHiddenWhenCreatedAndLastsAcrossLoads()
    {
        using var host = Start("A");

        Assert.False(Loader.SceneObject.ActiveSelf);
        Loader.LoadScene(["A"], false, null);
        host.Frames(3, Launch.Step);

        Assert.True(Loader.IsAlive());
        Assert.Equal(SceneManager.LastingSceneName, Loader.SceneObject.Scene!.Name);
        Assert.Equal(["A"], Scenes.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void LoadingTwoScenesShowsTheTextsFrameByFrameAndCompletesOnceAfterTheSecond()
    {
        using var host = Start("A", "B");
        var completions = 0;
        var frames = new List<string>();

        // The snapshot is taken inside the callback, which pins the order within the second frame:
        // B is open and the screen still shown when the completion runs, and the screen is hidden
        // before that frame ends.
        Loader.LoadScene(["A", "B"], false, () =>
        {
            completions++;
            frames.Add("completion: " + Snapshot());
        });
        frames.Add(Snapshot());
        for (var i = 0; i < 4; i++)
        {
            host.Frame(Launch.Step);
            frames.Add(Snapshot());
        }

        Assert.Equal(
        [
            // The first scene replaces the open ones, the second is added.
            "shown | Loading | 0% | Main",
            "shown | Loading | 45% | A",
            "completion: shown | Loading | 45% | A,B",
            "hidden | Loading | 45% | A,B",
            "hidden | Loading | 45% | A,B",
            "hidden | Loading | 45% | A,B",
        ], frames);
        Assert.Equal(1, completions);
        Assert.Equal(["A", "B"], Loader.mSceneArr!);
    }

    [Fact]
    public void AnAdditiveLoadKeepsTheOpenScenes()
    {
        using var host = Start("LevelStatic5", "LevelDynamic5");

        Loader.LoadScene(["LevelStatic5", "LevelDynamic5"], true, null);
        host.Frames(3, Launch.Step);

        Assert.Equal(["Main", "LevelStatic5", "LevelDynamic5"], Scenes.OpenScenes.Select(s => s.Name));
    }

    /// <summary>
    /// The rows fit 100 × (index + progress) / count, less 5, cut to a whole number and never below
    /// 0. For index 2 of 3 at 0.9 that is 96.67 - 5 = 91.67, so 91; for index 0 of 2 at 0 it would
    /// be -5 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0f, 0)]
    [InlineData(0, 2, 0.5f, 20)]
    [InlineData(1, 2, 0f, 45)]
    [InlineData(1, 2, 0.5f, 70)]
    [InlineData(1, 2, 1f, 95)]
    [InlineData(0, 1, 0.9f, 85)]
    [InlineData(2, 3, 0.9f, 91)]
    public void TheLoadPercentageRunsFromZeroTowardNinetyFive(int index, int count, float progress, int expected)
        => Assert.Equal(expected, KLoadScenes.LoadPercent(index, count, progress));

    /// <summary>
    /// One reload spans two frames: the first ends with the old scene gone and the "Loading" label
    /// set, the second with the scene open again and the screen hidden. The third frame checks that
    /// nothing more is collected.
    /// </summary>
    [Fact]
    public void AReloadUnloadsCollectsGarbageAndLoadsTheSceneAgain()
    {
        using var host = Start("LevelDynamic5");
        Loader.LoadScene(["LevelDynamic5"], true, null);
        host.Frames(2, Launch.Step);
        var before = SceneObject.Find("LevelDynamic5Root");
        var completions = 0;
        var collections = new List<int>();
        var frames = new List<string>();
        // The runtime counts full collections since the process began, so each reading is taken
        // relative to start.
        int Collections() => GC.CollectionCount(GC.MaxGeneration);

        var start = Collections();
        Loader.ReloadScene("LevelDynamic5", () => completions++);
        frames.Add(Snapshot());
        collections.Add(Collections() - start);
        for (var i = 0; i < 3; i++)
        {
            host.Frame(Launch.Step);
            frames.Add(Snapshot());
            collections.Add(Collections() - start);
        }

        Assert.Equal("shown | UnLoading LevelDynamic5 | 0 | Main,LevelDynamic5", frames[0]);
        var reloading = ReloadLabel().Match(frames[1]);
        Assert.True(reloading.Success, frames[1]);
        Assert.InRange(int.Parse(reloading.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 120, 8999);
        Assert.EndsWith("| 0 | Main", frames[1]);
        // The matched text splits into "shown" and "Loading LevelDynamic5-<number> |". Keeping the
        // closing bar means the hidden screen must show the very same number, not just one that
        // begins with the same digits.
        Assert.StartsWith("hidden | " + reloading.Groups[0].Value.Split(" | ")[1], frames[2]);
        Assert.EndsWith("Main,LevelDynamic5", frames[2]);
        // Two full collections once the scene is gone and before it loads again; none before or after.
        Assert.Equal(0, collections[0]);
        Assert.True(collections[1] >= 2, $"collections {collections[1]}");
        Assert.Equal(collections[1], collections[3]);
        Assert.Equal(1, completions);
        Assert.False(before.IsAlive());
        Assert.NotNull(SceneObject.Find("LevelDynamic5Root"));
    }

    /// <summary>A completion that throws is logged with its exception and the screen is hidden all the same; the loader goes on working.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACompletionThatThrowsIsLoggedAndTheScreenIsHiddenAllTheSame(bool reload)
    {
        using var log = new LogRecorder();
        using var host = Start("A", "B");
        // Scene A is opened first so that the reload case has a loaded scene to work on.
        Loader.LoadScene(["A"], true, null);
        host.Frames(2, Launch.Step);

        void Throw() => throw new InvalidOperationException("completion failed");
        if (reload)
        {
            Loader.ReloadScene("A", Throw);
        }
        else
        {
            Loader.LoadScene(["B"], true, Throw);
        }
        host.Frames(4, Launch.Step);

        Assert.False(Loader.SceneObject.ActiveSelf);
        Assert.Single(log.Sink.Entries, e => e.Exception is InvalidOperationException { Message: "completion failed" });
        // A second load with a counting completion shows that the exception left no state behind
        // that would block later loads.
        var completions = 0;
        Loader.LoadScene(["B"], true, () => completions++);
        host.Frames(3, Launch.Step);
        Assert.Equal(1, completions);
        Assert.False(Loader.SceneObject.ActiveSelf);
    }

    [GeneratedRegex(@"^shown \| Loading LevelDynamic5-(\d+) \|")]
    private static partial Regex ReloadLabel();

    /// <summary>
    /// Both calls share one loader, and mSceneArr ends up holding the array of the latest call. The
    /// first load still opens B after that, so a running load must go by its own array and callback
    /// rather than by the shared field.
    /// </summary>
    [Fact]
    public void ASecondLoadStartedBeforeTheFirstEndsKeepsItsOwnScenesAndCompletion()
    {
        using var host = Start("A", "B", "C");
        var completions = new List<string>();

        Loader.LoadScene(["A", "B"], true, () => completions.Add("first:" + string.Join(",", Scenes.OpenScenes.Select(s => s.Name))));
        Loader.LoadScene(["C"], true, () => completions.Add("second:" + string.Join(",", Scenes.OpenScenes.Select(s => s.Name))));
        host.Frames(6, Launch.Step);

        // The engine carries the scene operations out in the order requested: A, C, then B (requested when A was done).
        Assert.Equal(["second:Main,A,C", "first:Main,A,C,B"], completions);
        Assert.False(Loader.SceneObject.ActiveSelf);
        Assert.Equal(["C"], Loader.mSceneArr!);
    }

    /// <summary>
    /// "Missing" yields a warning and no label, so the first text already names A. UnloadScene
    /// takes no completion and does not hide the screen; the last label therefore stays visible
    /// after both scenes are gone.
    /// </summary>
    [Fact]
    public void AnUnloadAloneLeavesTheScreenShownAndSkipsScenesThatAreNotLoaded()
    {
        using var log = new LogRecorder();
        using var host = Start("A", "B");
        Loader.LoadScene(["A", "B"], true, null);
        host.Frames(3, Launch.Step);

        Loader.UnloadScene(["Missing", "A", "B"]);
        var first = Snapshot();
        host.Frames(3, Launch.Step);

        Assert.Equal("shown | UnLoading A | 0 | Main,A,B", first);
        Assert.Equal("shown | UnLoading B | 0 | Main", Snapshot());
        Assert.Contains(KLoadScenes.c_NotLoadedMessage + "Missing", log.Warnings);
        Assert.DoesNotContain(log.Errors, e => e.Contains("Missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Five frames with the screen hidden leave the rotation untouched. Unloading an empty list
    /// then serves to show the screen without touching a scene, and nine frames at 10 degrees give
    /// 90.
    /// </summary>
    [Fact]
    public void TheSpinnerTurnsTenDegreesAFrameWhileTheScreenIsShown()
    {
        using var host = Start("A");
        var spinner = Loader.mImgLoading!;

        host.Frames(5, Launch.Step);
        Assert.Equal(Quaternion.Identity, spinner.LocalRotation);
        Loader.UnloadScene([]);
        host.Frames(9, Launch.Step);

        Assert.Equal(90f, spinner.LocalEulerAngles.Z, 2);
    }
}
