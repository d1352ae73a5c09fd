/*
 * Feeds condition values to a small state machine component, one per frame, and checks the content
 * text or the log messages that result. m_StateCond has to be set before host.Frame(), since the
 * machine reacts during the frame and m_Content is read afterwards.
 */
using Quorvex.Engine;

namespace Quorvex.Framework.Tests.Debug;

public class StateMachineTestComponentTests
{
    /// <summary>
    /// In the second row 3 does nothing in state1, 2 moves to state2, and from there the next 3
    /// reaches state3.
    /// </summary>
    public static TheoryData<string, int[], string[]> Transitions => new()
    {
        // what, the condition value in each frame, the content written in that frame
        { "stays in state1 without a matching condition", [0, 5, 3], ["In State1", "In State1", "In State1"] },
        { "state3 only through state2", [3, 2, 3], ["In State1", "In State2", "In State3"] },
        { "state2 ignores 2 and 4", [2, 2, 4], ["In State2", "In State2", "In State2"] },
        { "state4 from state1 and back by 1", [4, 4, 1], ["In State4", "In State4", "In State1"] },
        { "1 returns to state1 from anywhere", [2, 3, 1, 2], ["In State2", "In State3", "In State1", "In State2"] },
        { "1 in state1 stays", [1, 1, 4], ["In State1", "In State1", "In State4"] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Condition_MovesTheMachineAlongItsTransitions(string what, int[] conditions, string[] contents)
    {
        using var host = new PeripheryHost();
        var test = new SceneObject("FSM").AddComponent<KTestFSM>();
        Assert.Equal(KTestFSM.MYSTATE1.state1, test.m_SFM!.ActiveStateId);

        var seen = new List<string>();
        foreach (var condition in conditions)
        {
            test.m_StateCond = condition;
            host.Frame();
            seen.Add(test.m_Content);
        }

        Assert.True(contents.SequenceEqual(seen), $"{what}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void State4_LogsOnEntryOnly()
    {
        using var host = new PeripheryHost();
        var test = new SceneObject("FSM").AddComponent<KTestFSM>();

        // The first 4 enters state4, the next two stay there, 1 leaves and the last 4 enters
        // again, so two messages are expected from five frames.
        foreach (var condition in new[] { 4, 4, 4, 1, 4 })
        {
            test.m_StateCond = condition;
            host.Frame();
        }

        Assert.Equal([KTestFSM.c_EnterState4Message, KTestFSM.c_EnterState4Message], host.Infos);
    }
}
