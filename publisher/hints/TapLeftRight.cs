using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Visual.UI;

/// <summary>
/// Left and right tap images that light up in turn: alternating by themselves, or, when
/// <see cref="isAutomatic"/> is set, each started by <see cref="AppearLeft"/> or <see cref="AppearRight"/>
/// (animation events reach those through <see cref="LeftRigthImageEvent"/>).
/// </summary>
public class TapLeftRight : Behaviour
{
    public bool isAutomatic;
    public CanvasGroup? leftImage;
    public CanvasGroup? rightImage;

    /// <summary>Seconds of one fade in; 0 or less shows an image at once.</summary>
    public float delayAppear = 0.5f;

    /// <summary>Alpha of a shown image.</summary>
    public float appearAlpha = 0.5f;

    /// <summary>The right image is the one fading in.</summary>
    public bool appearRight = true;

    /// <summary>Progress of the fade, 1 when done.</summary>
    [NotAuthored]
    public float time;

    private bool _reportedMissing;

    protected override void Start()
    {
        if (Images(out var l, out var r))
        {
            l.Alpha = 0f;
            r.Alpha = 0f;
        }
        time = 0f;
    }

    protected override void Update()
    {
        time = delayAppear > 0f ? time + (Time.DeltaSeconds / delayAppear) : 1f;
        if (!Images(out var l, out var r))
        {
            return;
        }
        var fading = appearRight ? r : l;
        var other = appearRight ? l : r;
        if (!isAutomatic)
        {
            if (fading.Alpha >= appearAlpha)
            {
                other.Alpha = 0f;
                appearRight = !appearRight;
                time = 0f;
                fading.Alpha = 0f;
            }
            else
            {
                fading.Alpha = appearAlpha * Math.Clamp(time, 0f, 1f);
            }
            return;
        }
        if (l.Alpha >= appearAlpha || r.Alpha >= appearAlpha)
        {
            return;
        }
        if (time <= 1f)
        {
            fading.Alpha = Math.Max(appearAlpha * time, 0f);
        }
    }

    /// <summary>When driven and the left image is fully hidden, starts fading it in and hides the right one.</summary>
    public void AppearLeft()
    {
        if (!isAutomatic || !Images(out var l, out var r) || l.Alpha != 0f)
        {
            return;
        }
        appearRight = false;
        time = 0f;
        r.Alpha = 0f;
    }

    /// <summary>When driven and the right image is fully hidden, starts fading it in and hides the left one.</summary>
    public void AppearRight()
    {
        if (!isAutomatic || !Images(out var l, out var r) || r.Alpha != 0f)
        {
            return;
        }
        appearRight = true;
        time = 0f;
        l.Alpha = 0f;
    }

    private bool Images(out CanvasGroup l, out CanvasGroup r)
    {
        l = leftImage!;
        r = rightImage!;
        if (leftImage.IsAlive() && rightImage.IsAlive())
        {
            return true;
        }
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            Log.Error($"Tap hint '{SceneObject.Path}' needs both its left and right image.", this);
        }
        return false;
    }
}
