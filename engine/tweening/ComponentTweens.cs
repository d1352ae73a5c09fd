namespace Quorvex.Engine.Tweening;

public static class ComponentTweens
{
    /// <summary>Kills the tweens and sequences that target this component (see <see cref="Tweens.Kill"/>); returns how many.</summary>
    public static int KillTweens(this Component component, bool complete = false) => Tweens.Kill(component, complete);
}
