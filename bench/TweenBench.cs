using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Tweening;

namespace Quorvex.Bench;

/// <summary>
/// One engine frame with 1,000 running tweens (moves, turns, scales, punches and getter/setter values on
/// endless loops), and with 100 looping sequences of 10 tweens each. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private EngineHost _host = null!;
    private readonly float[] _values = new float[200];

    [Params("tweens", "sequences")]
    public string Layout { get; set; } = "tweens";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        if (Layout == "tweens")
        {
            for (var i = 0; i < 800; i++)
            {
                var t = new SceneObject("t" + i).Transform;
                _ = (i % 4) switch
                {
                    0 => t.TweenPosition(new Vector3(i, 1f, 2f), 1f + (i % 7 * 0.1f)).SetLoops(-1, LoopType.Yoyo),
                    1 => t.TweenLocalRotation(new Vector3(0f, 180f, 0f), 1.3f).SetLoops(-1, LoopType.Restart),
                    2 => t.TweenScale(2f, 0.7f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo),
                    _ => t.PunchPosition(Vector3.UnitY, 0.9f, 6, 0.5f).SetLoops(-1),
                };
            }
            for (var i = 0; i < _values.Length; i++)
            {
                var index = i;
                Tweens.To(() => _values[index], v => _values[index] = v, 5f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
        else
        {
            for (var s = 0; s < 100; s++)
            {
                var t = new SceneObject("s" + s).Transform;
                var seq = Tweens.Sequence();
                for (var i = 0; i < 10; i++)
                {
                    seq.Append(t.TweenLocalPosition(new Vector3(i, s, 0f), 0.1f + (i * 0.01f)));
                    seq.AppendCallback(static () => { });
                }
                seq.SetLoops(-1, s % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
            }
        }
        // Warm-up: every tween captures its start and passes many loop boundaries; one-off growth of the
        // engine's own lists happens here, not in the measured frames.
        _host.Frames(20_000);
    }

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
