namespace Quorvex.Engine.Services;

/// <summary>The vibration patterns the game plays.</summary>
public enum HapticPreset
{
    Failure,
    Success,
    LightImpact,
    MediumImpact,
    Selection,
}
