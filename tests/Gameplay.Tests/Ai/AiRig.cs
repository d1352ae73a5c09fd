using Quorvex.Engine;
using Quorvex.Engine.StateMachine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>A navigation whose answers the test sets; it records what it was asked.</summary>
public sealed class FakeNav : Behaviour, iNavigationAIBase
{
    [NotAuthored]
    public List<string> Calls = [];

    [NotAuthored]
    public List<(Vector3 Dest, float Time)> Dests = [];

    [NotAuthored]
    public bool Reached;

    /// <summary>Arrives at the first arrival test after each destination.</summary>
    [NotAuthored]
    public bool AutoReach;

    [NotAuthored]
    public bool FindOk = true;

    [NotAuthored]
    public Vector3 Found = new(9f, 0f, 9f);

    /// <summary>The found point is the target moved by this, instead of <see cref="Found"/>.</summary>
    [NotAuthored]
    public Vector3? FoundOffset;

    [NotAuthored]
    public bool Stopped;

    [NotAuthored]
    public List<(Vector3 Target, float Distance)> Finds = [];

    public Vector3 LastDest => Dests[^1].Dest;

    public void GotoDest(Vector3 _dest)
    {
        Calls.Add("GotoDest");
        Dests.Add((_dest, Time.Seconds));
        Reached = false;
    }

    public bool IsReachTarget() => Reached || AutoReach;

    public Vector3 GetDirection() => Vector3.Zero;

    public void StopMove()
    {
        Calls.Add("StopMove");
        Stopped = true;
    }

    public void ContinueMove()
    {
        Calls.Add("ContinueMove");
        Stopped = false;
    }

    public bool IsStop() => Stopped;

    public bool FindClosestPoint(Vector3 _targetPos, float _DistanceToCharacter, out Vector3 _pos)
    {
        Finds.Add((_targetPos, _DistanceToCharacter));
        _pos = !FindOk ? Vector3.Zero : FoundOffset is { } offset ? _targetPos + offset : Found;
        return FindOk;
    }
}

/// <summary>An item use that counts its calls; it needs no hub.</summary>
public sealed class CountingItemUse : KItemUseBase
{
    [NotAuthored]
    public int Uses;

    [NotAuthored]
    public int UnUses;

    [NotAuthored]
    public List<Transform?> Targets = [];

    public override void Use(Transform? target)
    {
        Uses++;
        Targets.Add(target);
        base.Use(target);
    }

    public override void UnUse()
    {
        UnUses++;
        base.UnUse();
    }
}

/// <summary>Runs a machine's logic step every frame.</summary>
public sealed class MachineDriver : Behaviour
{
    [NotAuthored]
    public StateBase<int>? Machine;

    protected override void Update() => Machine?.OnLogic();
}

/// <summary>Agents with fakes, and a clock walked to absolute game times.</summary>
public abstract class AiTest : GameplayTest
{
    protected static SceneObject Agent(out FakeNav nav, string name = "Agent")
    {
        var agent = new SceneObject(name);
        nav = agent.AddComponent<FakeNav>();
        return agent;
    }

    protected static CountingItemUse ItemUse(SceneObject agent) => agent.AddComponent<CountingItemUse>();

    protected static Transform Point(string name, Vector3 position)
    {
        var point = new SceneObject(name);
        point.Transform.Position = position;
        return point.Transform;
    }

    /// <summary>Initialises the machine and has a driver step it every frame from the next one.</summary>
    protected static T Drive<T>(T machine) where T : StateBase<int>
    {
        machine.Init();
        new SceneObject("Driver").AddComponent<MachineDriver>().Machine = machine;
        return machine;
    }

    /// <summary>Frames of <paramref name="step"/> seconds until game time reaches <paramref name="seconds"/>.</summary>
    protected void RunTo(float seconds, float step = 0.05f)
    {
        while (Time.Seconds < seconds - 1e-4f)
        {
            Host.Frame(MathF.Min(step, seconds - Time.Seconds));
        }
    }

    protected static string Name(int id) => KStringExtension.StringFromHash(id);
}
