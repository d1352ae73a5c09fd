namespace Quorvex.Engine.Physics;

/// <summary>Where a character controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>The sides of the capsule.</summary>
    Sides = 1,

    /// <summary>The top of the capsule (a ceiling).</summary>
    Above = 2,

    /// <summary>The bottom of the capsule (the ground).</summary>
    Below = 4,
}
