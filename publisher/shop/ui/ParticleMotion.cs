using Ostrel.Events;
using Timer = Ostrel.Events.Timer;
using Quorvex.Engine;

namespace Ostrel.Shop.UI;

public delegate void ParticleMotionEvent(ParticleMotion translation);

/// <summary>
/// Moves one particle from <see cref="startPosition"/> to <see cref="endPosition"/> (world) and scales it from
/// <see cref="startScale"/> to <see cref="endScale"/> (local) along two progress curves, on a publisher timer
/// that ticks on every physics step. The motion always ends exactly on its end state and then raises
/// <see cref="over"/>.
/// </summary>
public class ParticleMotion : IDisposable
{
    public float duration = 1f;

    public Curve? progressOverTime;

    public Vector3 startPosition;

    public Vector3 endPosition;

    public Curve? scaleOverTime;

    public Vector3 startScale;

    public Vector3 endScale;

    public Transform? transform;

    public Timer? timer;

    public ParticleMotion()
    {
        timer = new Timer(0f, 0f, 0f, false, 0);
        timer.Ticked += OnTick;
        timer.Stopped += OnStop;
    }

    public event ParticleMotionEvent? over;

    /// <summary>Starts (or restarts) the motion for <see cref="duration"/> seconds; 0 or less ends it at once.</summary>
    public void StartTransition()
    {
        if (timer is null)
        {
            Log.Error("This particle motion has been disposed; it cannot start again.");
            return;
        }
        // The timer keeps an earlier positive duration when given none, so it is always set here.
        timer.duration = duration > 0f ? duration : 0f;
        timer.Start(timer.duration);
    }

    public void Dispose()
    {
        progressOverTime = null;
        scaleOverTime = null;
        transform = null;
        over = null;
        timer?.Dispose();
        timer = null;
        GC.SuppressFinalize(this);
    }

    private void OnTick(Timer t)
    {
        if (progressOverTime is null || scaleOverTime is null)
        {
            Log.Error("A particle motion needs both its progress and its scale curve; it jumps to its end.");
            t.Stop();
            return;
        }
        var p = t.duration > 0f ? Math.Clamp(t.past / t.duration, 0f, 1f) : 1f;
        if (!transform.IsAlive())
        {
            return;
        }
        transform.Position = startPosition + ((endPosition - startPosition) * Math.Clamp(progressOverTime.Evaluate(p), 0f, 1f));
        transform.LocalScale = startScale + ((endScale - startScale) * Math.Clamp(scaleOverTime.Evaluate(p), 0f, 1f));
    }

    private void OnStop(Timer t)
    {
        if (transform.IsAlive())
        {
            transform.Position = endPosition;
            transform.LocalScale = endScale;
        }
        over?.Invoke(this);
    }
}
