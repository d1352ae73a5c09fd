using Quorvex.Engine;

namespace Quorvex.Game.Examples;

/// <summary>Example scene glue: seeds the engine's random before anything else wakes, so runs repeat.</summary>
[ExecutionOrder(-1000)]
public class KAiExample_Seed : Behaviour
{
    public int m_Seed = 22;

    protected override void Awake() => Quorvex.Engine.Random.InitState(m_Seed);
}
