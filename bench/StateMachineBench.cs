/*
 * Measures a frame in which one Driver behaviour steps 100 nested state machines. Setup builds
 * them, initialises them and runs a long warm-up; after that each measured frame reaches them
 * through Driver.Update. States built on Timed hold their machine until their time is up, while
 * Driver cuts across this with triggers sent to the outer machines.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.StateMachine;

namespace Quorvex.Bench;

/// <summary>
/// One engine frame in which a behaviour steps 100 AI-like machines (a patrol machine and an attack cycle
/// nested in an outer machine, exit times, conditions, go-aheads from inside logic steps, triggers every
/// half second). Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class StateMachineBench
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var driver = new SceneObject("ai").AddComponent<Driver>();
        for (var i = 0; i < 100; i++)
        {
            driver.Machines.Add(Build(i));
        }
        // Init has to come before the first frame, because Driver.Update triggers and steps the
        // machines without initialising them.
        foreach (var m in driver.Machines)
        {
            m.Init();
        }
        _host.Frames(20_000);
    }

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static StateMachine<int> Build(int seed)
    {
        var patrol = new StateMachine<int>();
        // Captured by the lambdas below, so each machine built has its own counter. It grows by a
        // fixed 1/60 per logic step, whatever the frame's real length.
        var walked = 0f;
        patrol.AddState(1, new Timed(4f));
        patrol.AddState(2, onEnter: _ => walked = 0f, onLogic: _ => walked += 1f / 60f);
        patrol.AddState(3, onEnter: _ => walked = 0f);
        // The seed spreads the walks over five lengths: seed 7 gives 7 % 5 = 2, so state 2 is left
        // once walked passes 1.2.
        patrol.AddTransition(2, 1, () => walked > 1f + (seed % 5 * 0.1f));
        patrol.AddTransition(1, 3);
        patrol.AddTransition(3, 2);

        var cycle = new StateMachine<int>();
        cycle.AddState(10, new Timed(1f));
        cycle.AddState(11, new Timed(0.5f));
        cycle.AddState(12);
        cycle.AddTransition(10, 11);
        cycle.AddTransition(11, 10);
        // No transition leads out of 12, so a stopped cycle does not fall back into the 10 and 11
        // exchange by itself.
        cycle.AddTriggerTransitionFromAny("Trigger_Stop_Attack", 12);

        var outer = new StateMachine<int>();
        outer.AddState(100, patrol);
        outer.AddState(101, new Timed(2f));
        outer.AddState(102, cycle);
        outer.AddTransition(101, 100);
        outer.AddTriggerTransitionFromAny("Attention", 101);
        outer.AddTriggerTransitionFromAny("Trigger_Attack", 102);
        outer.AddTriggerTransitionFromAny("Trigger_Patrol", 100);
        return outer;
    }

    private sealed class Timed(float exitSeconds) : State<int>(needsExitTime: true)
    {
        public override void OnLogic()
        {
            if (SecondsInState >= exitSeconds)
            {
                Machine!.GoAhead();
            }
        }
    }

    private sealed class Driver : Behaviour
    {
        private static readonly string[] s_triggers = ["Attention", "Trigger_Attack", "Trigger_Stop_Attack", "Trigger_Patrol"];
        public readonly List<StateMachine<int>> Machines = [];
        private int _frame;

        protected internal override void Update()
        {
            _frame++;
            for (var i = 0; i < Machines.Count; i++)
            {
                var m = Machines[i];
                // Adding i staggers the machines, so 3 or 4 of the 100 are triggered in a frame
                // instead of all at once every 30th frame.
                if ((_frame + i) % 30 == 0)
                {
                    m.GoAhead();
                    // A machine's turns are 30 frames apart, so its index rises by one each time
                    // and it walks through the triggers in order: machine 0 gets index 1 at frame
                    // 30 and index 2 at frame 60.
                    m.Trigger(s_triggers[(_frame / 30 + i) % s_triggers.Length]);
                }
                m.OnLogic();
            }
        }
    }
}
