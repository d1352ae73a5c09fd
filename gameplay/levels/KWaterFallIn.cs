/*
 * Does its work in one pass of OnTriggerEnter, leaving two later steps to the scheduler: the
 * killing blow and the return of the splash to its pool. A missing highlight, sound or splash does
 * not stop the steps after it, but without a health attribute no blow is scheduled. Awake must
 * have stored the surface height before Splash can place anything.
 */
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// Deadly water: the player who falls into the trigger volume loses its highlight and camera, gets a pooled
/// splash on the surface with its sound, and takes a killing blow a moment later. Anything else falls through.
/// </summary>
public class KWaterFallIn : Behaviour
{
    public const string c_NoHighlightMessage = "player.m_HighlightEffect NULL";
    public const string c_NoSplashMessage = "KWaterFallIn: m_SplashWater NULL, no splash";
    public const string c_NoHealthMessage = "KWaterFallIn: the player has no KHealthAttribute";
    public const string c_BadPositionMessage = "KWaterFallIn: the player's position is not finite, no splash: ";
    public const float c_SplashAboveSurface = 0.03f;
    public const float c_SplashSeconds = 1.5f;
    /// <summary>
    /// Shorter than c_SplashSeconds, so the blow lands while the splash is still out of the pool.
    /// </summary>
    public const float c_DamageDelaySeconds = 0.1f;
    public const int c_Damage = 9999;

    /// <summary>The splash effect, taken from the object pool.</summary>
    public Template? m_SplashWater;

    public KAudioParam? m_SoundWater;

    [NotAuthored]
    public Transform m_Trans = null!;

    /// <summary>The water surface height: own world y at creation.</summary>
    [NotAuthored]
    public float m_WaterPosY;

    protected override void Awake()
    {
        m_Trans = Transform;
        // Read once, so later movement of the water does not change the splash height.
        m_WaterPosY = m_Trans.Position.Y;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        var loco = obj.GetCachedComponent<KLocomotion>();
        var player = obj.GetCachedComponent<Con_Player>();
        // Both components must be found through the collider's own object; one alone is not
        // enough.
        if (!loco.IsAlive() || !player.IsAlive())
        {
            return;
        }
        if (!player.m_HighlightEffect.IsAlive())
        {
            Log.Error(c_NoHighlightMessage, player.SceneObject);
        }
        else
        {
            player.m_HighlightEffect.Enabled = false;
        }
        m_SoundWater?.Play(null);
        Splash(player.Transform.Position);
        loco.SetEnableCurrentCam(false);
        var health = player.m_Health;
        if (!health.IsAlive())
        {
            Log.Error(c_NoHealthMessage, player.SceneObject);
            return;
        }
        // The health is held in a local and checked again when the delay ends, since it may have
        // been destroyed in between.
        Quorvex.Scheduler.Scheduler.Schedule(c_DamageDelaySeconds, () =>
        {
            if (health.IsAlive())
            {
                health.Damage(c_Damage);
            }
        });
    }

    private void Splash(Vector3 at)
    {
        if (m_SplashWater is null)
        {
            Log.Error(c_NoSplashMessage, this);
            return;
        }
        // Y is left out because the surface height replaces it below.
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z))
        {
            Log.Error(c_BadPositionMessage + at, this);
            return;
        }
        var splash = Quorvex.ObjectPool.ObjectPool.Instantiate(m_SplashWater, false, 0f);
        if (!splash.IsAlive())
        {
            return;
        }
        splash.Transform.SetParent(m_Trans, true);
        // A world position, set after parenting and before activation, so the splash first shows
        // in place. With the surface at 2, it appears at height 2.03.
        splash.Transform.Position = new Vector3(at.X, m_WaterPosY + c_SplashAboveSurface, at.Z);
        splash.SetActive(true);
        // A reused splash plays its particles afresh.
        if (splash.GetCachedComponent<EffectSettings>() is { } effect)
        {
            effect.Visible = true;
        }
        // Goes back to the pool after 1.5 s, unless the splash has already been destroyed by then.
        Quorvex.Scheduler.Scheduler.Schedule(c_SplashSeconds, () =>
        {
            if (splash.IsAlive())
            {
                Quorvex.ObjectPool.ObjectPool.Destroy(splash);
            }
        });
    }
}
