using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>The look-axis turn shared by the first- and third-person cameras.</summary>
internal static class KMouseLook
{
    /// <summary>
    /// Turns <paramref name="cam"/> by the look axes: pitch toward the clamped target, yaw and roll by the
    /// shortest signed difference (so crossing ±180 never whips the camera round). Returns the new angles.
    /// </summary>
    public static Vector3 Turn(KCameraTypeBase camType, Transform cam, KInputGamepadBase? input, float speedRotate)
    {
        var look = input.IsAlive() ? input.GetMouseXY() : Vector2.Zero;
        var a = KLocoTool.RoundAngle(MathX.ToEuler(cam.Rotation));
        var target = KLocoTool.RoundAngle(new Vector3(a.X - (look.Y * speedRotate), a.Y + (look.X * speedRotate), a.Z));
        var t = MathX.Clamp01(Time.DeltaSeconds * 10f * speedRotate);
        var pitch = a.X + ((Math.Clamp(target.X, camType.m_LimitRotX_Min, camType.m_LimitRotX_Max) - a.X) * t);
        var yaw = a.Y + (MathX.DeltaAngle(a.Y, target.Y) * t);
        var roll = a.Z + (MathX.DeltaAngle(a.Z, target.Z) * t);
        var angles = new Vector3(pitch, yaw, roll);
        cam.Rotation = MathX.FromEuler(angles);
        return angles;
    }

    /// <summary>The hub's current input source, else the one kept at creation.</summary>
    public static KInputGamepadBase? Input(KLocomotion? hub, KInputGamepadBase? kept)
        => hub.IsAlive() && hub.m_InputControl.IsAlive() ? hub.m_InputControl : kept.IsAlive() ? kept : null;

    /// <summary>The model's "Head" bone, searched through the character's hierarchy; none when there is none.</summary>
    public static Transform? Head(KLocomotion loco)
    {
        foreach (var t in loco.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (t.SceneObject.Name == "Head")
            {
                return t;
            }
        }
        return null;
    }
}
