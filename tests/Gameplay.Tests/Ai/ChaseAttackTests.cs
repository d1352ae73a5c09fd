using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>The chase-and-attack machine driven by trigger sequences, stepped every frame.</summary>
public class ChaseAttackTests : AiTest
{
    private static readonly Vector3 Offset = new(0f, 0f, -1f);

    private readonly SceneObject _agent;
    private readonly FakeNav _nav;
    private readonly CountingItemUse _use;
    private readonly Transform _p;
    private readonly Transform _q;
    private readonly SM_Chase_Attack _machine;

    public ChaseAttackTests()
    {
        _agent = Agent(out _nav);
        _nav.FoundOffset = Offset;
        _use = ItemUse(_agent);
        _p = Point("P", new Vector3(4f, 0f, 0f));
        _q = Point("Q", new Vector3(-4f, 0f, 3f));
        _machine = Drive(new SM_Chase_Attack(_agent, null, _use, null));
        // The item use has no hub here: its start-up errors are not what is tested.
        Host.Frame();
        Logged.Clear();
    }

    /// <summary>
    /// A script of "seconds:call" items: chase P|Q, attack P|Q, guard, ends (the use stops by itself), arrive,
    /// or - (only time passes). Then: the active state, the waiting change, the walk's last destination (the
    /// point beside P or Q), and the item-use calls.
    /// </summary>
    [Theory]
    [InlineData("1.5:chase P; 2.6:chase Q", "Chase", "-", "P", 0, 0)]         // the second call carries out the first change
    [InlineData("1.5:chase P; 2.6:chase Q; 2.8:-", "Chase", "-", "P", 0, 0)]  // the second's position is only stored
    [InlineData("1.5:chase P; 2.6:chase P; 3.7:chase Q", "Chase", "-", "Q", 0, 0)] // a chase during a chase re-targets
    [InlineData("0.9:chase P", "Guard", "-", "-", 0, 0)]                       // game time must exceed 1 s
    [InlineData("1.5:chase P", "Guard", "Chase", "-", 0, 0)]
    [InlineData("1.5:chase P; 2.3:chase Q", "Guard", "Chase", "-", 0, 0)]      // within 1 s: ignored entirely
    [InlineData("1.5:chase P; 2.6:chase P; 3.0:chase Q", "Chase", "-", "P", 0, 0)]
    [InlineData("1.5:guard", "Guard", "-", "-", 0, 0)]
    [InlineData("1.5:chase P; 2.6:chase P; 3.0:guard", "Guard", "-", "P", 0, 0)]
    [InlineData("1.5:attack P", "Guard", "Attack", "-", 0, 0)]
    [InlineData("1.5:attack P; 2.0:attack Q", "Attack", "-", "-", 1, 0)]
    [InlineData("1.5:attack P; 2.0:attack Q; 2.5:guard", "Guard", "-", "-", 1, 1)]
    [InlineData("1.5:attack P; 2.0:attack Q; 2.5:ends; 2.6:-", "Guard", "-", "-", 1, 1)]
    [InlineData("1.5:attack P; 2.0:attack Q; 12:-", "Attack", "-", "-", 1, 0)]  // a use that never ends
    [InlineData("1.5:attack P; 2.0:attack Q; 2.5:chase P", "Chase", "-", "P", 1, 1)]
    [InlineData("1.5:chase P; 2.6:chase P; 3.0:arrive; 3.1:-", "Guard", "-", "P", 0, 0)]
    [InlineData("1.5:chase P; 2.6:chase P; 3.0:arrive; 3.1:-; 4.0:chase Q", "Guard", "Chase", "P", 0, 0)]
    [InlineData("1.5:chase P; 29.9:-", "Guard", "Chase", "-", 0, 0)]
    [InlineData("1.5:chase P; 30.2:-", "Chase", "-", "P", 0, 0)]               // the 30 s guard lets it go
    public void TriggerSequence(string script, string active, string waiting, string walk, int uses, int unUses)
    {
        foreach (var item in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var colon = item.IndexOf(':');
            RunTo(float.Parse(item[..colon], System.Globalization.CultureInfo.InvariantCulture));
            var call = item[(colon + 1)..].Split(' ');
            var target = call.Length > 1 && call[1] == "Q" ? _q : _p;
            switch (call[0])
            {
                case "chase": _machine.FireTrigger_Chase(target); break;
                case "attack": _machine.FireTrigger_Attack(target); break;
                case "guard": _machine.FireTrigger_Guard(); break;
                case "ends": _use.m_IsRunning = false; break;
                case "arrive": _nav.Reached = true; break;
            }
        }
        Assert.Equal(active, Name(_machine.ActiveStateId));
        Assert.Equal(waiting, _machine.HasPendingChange ? Name(_machine.PendingStateId) : "-");
        var walked = _nav.Dests.Count == 0 ? "-" : _nav.LastDest == _p.Position + Offset ? "P" : _nav.LastDest == _q.Position + Offset ? "Q" : _nav.LastDest.ToString();
        Assert.Equal(walk, walked);
        Assert.Equal(uses, _use.Uses);
        Assert.Equal(unUses, _use.UnUses);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Attack_UsesTheItemOnTheLastTarget_FacesIt_AndADestroyedTargetStopsTheFacing()
    {
        RunTo(1.5f);
        _machine.FireTrigger_Attack(_p);
        _machine.FireTrigger_Attack(_q);
        // Entered by the second call's go-ahead with the first target; the second is then given to the use.
        Assert.Equal([_p], _use.Targets);
        Assert.Same(_q, _use.m_Target);
        Assert.Equal(-1f, _use.m_Duration);
        Host.Frame();
        var toQ = Vector3.Normalize(new Vector3(-4f, 0f, 3f));
        Near.Equal(toQ, Vector3.Transform(Vector3.UnitZ, _agent.Transform.Rotation), 1e-4f);

        EngineObject.DestroyImmediate(_q.SceneObject);
        var rotation = _agent.Transform.Rotation;
        Host.Frames(5);
        Assert.Equal(rotation, _agent.Transform.Rotation);
        Assert.Equal("Attack", Name(_machine.ActiveStateId));
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void BadTargets_AreRefusedWithAnError_AndChangeNothing()
    {
        RunTo(1.5f);
        var gone = Point("Gone", Vector3.One);
        EngineObject.DestroyImmediate(gone.SceneObject);
        var nan = Point("NaN", new Vector3(float.NaN, 0f, 0f));
        _machine.FireTrigger_Chase(null);
        _machine.FireTrigger_Chase(gone);
        _machine.FireTrigger_Chase(nan);
        _machine.FireTrigger_Attack(gone);
        _machine.FireTrigger_Attack(null);
        Assert.Equal(
            [SM_Chase_Attack.c_BadChaseMessage, SM_Chase_Attack.c_BadChaseMessage, SM_Chase_Attack.c_BadChaseMessage, SM_Chase_Attack.c_BadAttackMessage, SM_Chase_Attack.c_BadAttackMessage],
            Logged.Errors);
        Assert.Equal(0f, _machine.m_LastTimeDistract);
        Assert.False(_machine.HasPendingChange);
        Assert.Null(_machine.m_TargetAttack);

        // The refused calls took no time: a good chase right after is accepted.
        _machine.FireTrigger_Chase(_p);
        Assert.True(_machine.HasPendingChange);
    }

    [Fact]
    public void Guard_LogsGuard()
    {
        _machine.FireTrigger_Guard();
        Assert.Equal(["GUARD"], Logged.Sink.Messages(LogLevel.Info));
    }
}
