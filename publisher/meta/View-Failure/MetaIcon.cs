using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

/// <summary>The icon steps the failure and success screens share.</summary>
internal static class MetaIcon
{
    public const string c_Placeholder = "Write your code here";

    /// <summary>Logs once per screen that it has no button hub to show its choice on.</summary>
    public static void ReportNoHub(Behaviour screen, ref bool reported)
    {
        if (!reported)
        {
            reported = true;
            Log.Error($"Screen '{screen.SceneObject.Path}' has no button hub; it shows without its buttons.", screen);
        }
    }

    /// <summary>No sprite, fully transparent.</summary>
    public static void Clear(Image? icon)
    {
        if (icon.IsAlive())
        {
            icon.Sprite = null;
            icon.Color = new Color(0f, 0f, 0f, 0f);
        }
    }

    /// <summary>The sprite in opaque white, when both are set.</summary>
    public static void Set(Image? icon, Sprite? sprite)
    {
        if (icon.IsAlive() && sprite is not null)
        {
            icon.Sprite = sprite;
            icon.Color = Color.White;
        }
    }
}
