namespace Quorvex.Engine.Animation;

/// <summary>What a layer is playing, as handed to state behaviours and returned by the animator.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, int nameHash, float normalizedTime, float lengthSeconds)
    {
        State = state;
        NameHash = nameHash;
        NormalizedTime = normalizedTime;
        LengthSeconds = lengthSeconds;
    }

    public AnimatorState? State { get; }

    public string Name => State?.Name ?? string.Empty;

    /// <summary><see cref="Engine.NameHash.Of"/> of the state's name.</summary>
    public int NameHash { get; }

    /// <summary>In cycles since the state was entered: the whole part counts completed loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of one cycle in seconds, at speed 1.</summary>
    public float LengthSeconds { get; }

    public bool Loop => State?.Loop ?? false;

    public float Speed => State?.Speed ?? 0f;

    public bool IsValid => State is not null;

    public bool IsName(string name) => State is not null && State.Name == name;
}
