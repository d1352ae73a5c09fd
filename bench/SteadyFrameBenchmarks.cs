/*
 * Measures a frame of 200 moving parents, each with a spinning child, once the scene has settled.
 * Wanderer.Start hooks up the event and starts two endless routines; after that Update moves the
 * object and raises the event, whose listener changes the same counter that Update passes on.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;

namespace Quorvex.Bench;

/// <summary>A script that touches what game scripts touch every frame: time, its transform, an event, routines.</summary>
public sealed class Wanderer : Behaviour
{
    /// <summary>
    /// Shared by all Wanderers, so a round of Pausing creates no new wait object for its timed
    /// pause.
    /// </summary>
    private static readonly WaitSeconds s_pause = Wait.Seconds(0.25f);

    public ComponentEvent<int> Stepped = new();
    public float SpeedPerSecond = 1f;
    private int _steps;
    private int _fixedSteps;

    protected internal override void Start()
    {
        Stepped.AddListener(OnStepped);
        StartRoutine(EveryFrame());
        StartRoutine(Pausing());
    }

    protected internal override void FixedUpdate() => _fixedSteps++;

    protected internal override void Update()
    {
        var t = Transform;
        t.Position += t.Forward * (SpeedPerSecond * Time.DeltaSeconds);
        // The target heading turns 10 degrees a second and wraps at 360, so at 40 seconds it is 40
        // degrees; the object follows it by at most 90 degrees a second.
        t.Rotation = MathX.RotateTowards(t.Rotation, MathX.FromEuler(0f, Time.Seconds * 10f % 360f, 0f), 90f * Time.DeltaSeconds);
        // The listener gets the old value, but _steps is already raised when it runs. From 0 the
        // counter goes to 1, then to 3 and 5, because each odd value passed adds one more.
        Stepped.Invoke(_steps++);
    }

    protected internal override void LateUpdate()
    {
        // The lookup finds this component itself, so in practice the reset depends on ChangeStamp
        // alone.
        if (GetComponent<Wanderer>() is null || Transform.ChangeStamp == 0)
        {
            _steps = 0;
        }
    }

    private void OnStepped(int step) => _steps += step & 1;

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private IEnumerator Pausing()
    {
        while (true)
        {
            yield return s_pause;
            yield return Wait.EndOfFrame;
            yield return Wait.FixedStep;
        }
    }
}

/// <summary>One frame of a running scene after warm-up: it must allocate nothing.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.CodeScenes!.Add("Steady", _ =>
        {
            for (var i = 0; i < 200; i++)
            {
                var parent = new SceneObject("wanderer " + i);
                parent.AddComponent<Wanderer>();
                var child = new SceneObject("part");
                child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
                child.AddComponent<Spinner>();
            }
        });
        _host.Engine.Boot("Steady");
        // Gets Start, the first routine steps and the first waits done before measuring.
        _host.Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SteadyStateFrame() => _host.Frame();
}
