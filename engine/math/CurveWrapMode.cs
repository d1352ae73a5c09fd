namespace Quorvex.Engine;

/// <summary>What a <see cref="Curve"/> reads before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>The nearest end key's value.</summary>
    Clamp,

    /// <summary>The keys repeat, the first key following the last.</summary>
    Loop,

    /// <summary>The keys repeat forwards, then backwards.</summary>
    PingPong,
}
