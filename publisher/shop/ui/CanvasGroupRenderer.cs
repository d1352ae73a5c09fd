/*
 * Polls the canvas group's alpha each Update and, when it differs from the last value passed on,
 * writes it to the sprite renderers collected in Awake.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>Makes the sprite renderers of its object and below follow the alpha of the object's canvas group.</summary>
public class CanvasGroupRenderer : Behaviour
{
    public CanvasGroup? canvasGroup;

    public List<SpriteRenderer> spriteRenderers = [];

    /// <summary>The last alpha passed on.</summary>
    public float alpha;

    public void SetAlpha(float value)
    {
        alpha = value;
        if (!canvasGroup.IsAlive() || !canvasGroup.Enabled || spriteRenderers.Count == 0)
        {
            return;
        }
        foreach (var sprite in spriteRenderers)
        {
            if (sprite.IsAlive())
            {
                // Replaces only the alpha; the sprite's own tint stays.
                sprite.Color = sprite.Color.WithAlpha(value);
            }
        }
    }

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null)
        {
            // Collected once, inactive children included; sprites added below later are not
            // followed.
            spriteRenderers = [.. GetComponentsInChildren<SpriteRenderer>(includeInactive: true)];
        }
    }

    protected override void Update()
    {
        // With the last value 0 and the group at 1, the difference of 1 triggers a write; an
        // unchanged alpha costs no loop.
        if (canvasGroup.IsAlive() && MathF.Abs(canvasGroup.Alpha - alpha) > float.Epsilon)
        {
            SetAlpha(canvasGroup.Alpha);
        }
    }
}
