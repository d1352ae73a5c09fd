using System.Runtime.CompilerServices;

namespace Quorvex.Engine.UI;

/// <summary>
/// Applies to its object and everything below: alpha multiplies, interactable and blocks-pointer combine
/// with those of groups above (all must allow), unless <see cref="IgnoreParentGroups"/> starts afresh here.
/// A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float Alpha = 1f;

    /// <summary>Controls below accept input.</summary>
    public bool Interactable = true;

    /// <summary>Graphics below can be hit by the pointer; when off, the pointer passes through them.</summary>
    public bool BlocksRaycasts = true;

    public bool IgnoreParentGroups;

    private (float Alpha, bool Blocks, bool Ignore) _polled;

    internal override bool DrawInputsChanged()
    {
        var now = (Alpha, BlocksRaycasts, IgnoreParentGroups);
        var changed = now != _polled;
        _polled = now;
        return changed;
    }

    /// <summary>Whether the groups on <paramref name="obj"/> and above let controls there accept input.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = On(t);
            if (group is not null && group.IsActiveAndEnabled)
            {
                if (!group.Interactable)
                {
                    return false;
                }
                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The object's group, as <c>GetComponent&lt;CanvasGroup&gt;()</c> finds it: asked for every control's
    /// ancestors each frame, so objects that never had a group answer at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static CanvasGroup? On(Transform t) => t.HadCanvasGroup ? Find(t.SceneObject) : null;

    private static CanvasGroup? Find(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && !group.IsDestroyed)
            {
                return group;
            }
        }
        return null;
    }

    /// <summary>Combined alpha and blocking of the groups strictly above <paramref name="t"/>.</summary>
    internal static void Inherited(Transform t, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var group = On(p);
            if (group is not null && group.IsActiveAndEnabled)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups)
                {
                    return;
                }
            }
        }
    }
}
