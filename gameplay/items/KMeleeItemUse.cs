namespace Quorvex.Vandrel;

/// <summary>A melee item: it only drives the animation; the weapon's hit trigger deals the damage.</summary>
public class KMeleeItemUse : KItemUseBase
{
    public override void OnAnimattionEvent(float floatValue, int intValue, string? strValue, object? objValue)
    {
    }
}
