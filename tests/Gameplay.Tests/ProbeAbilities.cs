using Quorvex.Gameplay.Tests;

namespace Quorvex.Vandrel;

/// <summary>A test ability in the gameplay namespace, so that it can be found by its short name.</summary>
public sealed class KProbeAbility : TestAbility
{
}

/// <summary>A test ability that no character carries.</summary>
public sealed class KMissingAbility : TestAbility
{
}
