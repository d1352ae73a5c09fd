using BenchmarkDotNet.Attributes;
using Quorvex.Engine;

namespace Quorvex.Bench;

/// <summary>
/// 1,000 evaluations of a 16-key curve: walking forward in small steps (a timer's ticks, which hit the
/// remembered segment) and jumping about (a binary search each). Goal: no allocation.
/// </summary>
[MemoryDiagnoser]
public class CurveBenchmarks
{
    private const int Evaluations = 1000;

    private readonly Curve _curve = new();
    private readonly float[] _jumps = new float[Evaluations];

    [GlobalSetup]
    public void Setup()
    {
        var random = new System.Random(3);
        for (var i = 0; i < 16; i++)
        {
            _curve.AddKey(new Keyframe(i, (float)random.NextDouble(), (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
        }
        for (var i = 0; i < Evaluations; i++)
        {
            _jumps[i] = (float)random.NextDouble() * 15f;
        }
    }

    [Benchmark]
    public float Forward()
    {
        var sum = 0f;
        for (var i = 0; i < Evaluations; i++)
        {
            sum += _curve.Evaluate(i * 0.015f);
        }
        return sum;
    }

    [Benchmark]
    public float Jumping()
    {
        var sum = 0f;
        foreach (var t in _jumps)
        {
            sum += _curve.Evaluate(t);
        }
        return sum;
    }
}
