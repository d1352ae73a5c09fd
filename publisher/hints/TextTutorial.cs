using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Visual.UI;

/// <summary>A hint text that blinks: fades in over <see cref="blinkTime"/>, then out, and again.</summary>
public class TextTutorial : Behaviour
{
    public CanvasGroup? canvasGroup;
    public bool isBlinking;

    /// <summary>Seconds of one fade; 0 or less shows each step's end at once.</summary>
    public float blinkTime = 0.5f;

    public bool fadingIn;

    [NotAuthored]
    public float timer;

    [NotAuthored]
    public float tmpDeltaTime;

    protected override void Update()
    {
        if (isBlinking)
        {
            Blink();
        }
    }

    public void Blink()
    {
        var now = Time.Seconds;
        tmpDeltaTime = blinkTime > 0f ? (now - timer) / blinkTime : 1f;
        var p = Math.Clamp(tmpDeltaTime, 0f, 1f);
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = fadingIn ? p : 1f - p;
        }
        if (tmpDeltaTime > 1f)
        {
            fadingIn = !fadingIn;
            timer = now;
        }
    }
}
