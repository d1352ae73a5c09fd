/*
 * Runs the combat example without a window and follows the fight from boot through death and
 * revival. The constructor boots the scene on a null renderer with virtual input and a log sink,
 * and Dispose takes both host and sink away again. The test steps the host frame by frame,
 * comparing the bars with the attribute values after each step, while callbacks collect hits and
 * resets. Once the loop ends, it checks the collected hits, mana samples and logged errors as a
 * whole.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Combat;

/// <summary>The combat example headless, watched frame by frame.</summary>
public sealed class CombatExampleTests : IDisposable
{
    private const string Scene = "CombatExample";

    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;

    /// <summary>
    /// The sink is added before the boot because the test counts errors over the whole run,
    /// start-up included. The backends are set before the boot too, so the scene starts on them.
    /// </summary>
    public CombatExampleTests()
    {
        Log.AddSink(_log);
        var db = ContentDatabase.Open(ShippedContent.Folder);
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        var boot = _host.Engine.Boot(Scene);
        _host.Frame();
        Assert.True(boot.Succeeded, boot.Error);
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// ValueBefore is the health read inside the damage callback, which the test takes as the value
    /// before the cut.
    /// </summary>
    private sealed record Hit(string Source, int Damage, bool InPhysicsStep, float ValueBefore, float Time);

    [Fact]
    public void Fight_EveryHitCutsItsDamageInAPhysicsStep_BarsFollow_DeathAndRevivalRunTheirSteps()
    {
        var dummyObject = SceneObject.Find("Dummy")!;
        var health = dummyObject.GetComponent<KHealthAttribute>()!;
        var mana = dummyObject.GetComponent<KManaAttribute>()!;
        var hub = dummyObject.GetComponent<KLocomotion>()!;
        var die = hub.GetAbility<KDieAbility>()!;
        var worldBar = (KSprite_AttributeBar)health.m_BarUI!;
        var screenBar = (kui_AttributeBar)mana.m_BarUI!;
        var follow = screenBar.GetComponent<kui_FollowSceneObject>()!;
        var head = health.m_ObjDisableWhenDieArr![0]!;
        var hits = new List<Hit>();
        var watched = new HashSet<KHitTrigger>();
        KHitTrigger? lastTrigger = null;
        // The callback does not say who struck, so it relies on the trigger's m_OnHit listener
        // having run first and set lastTrigger. Damage with no trigger noted would fail here on
        // the null.
        health.m_OnDamage = () =>
        {
            var trigger = lastTrigger!;
            hits.Add(new Hit(trigger.SceneObject.Name, trigger.m_DamagePerHit, Time.InFixedStep, health.m_Value, Time.Seconds));
        };
        var deaths = new List<float>();
        var resets = new List<float>();
        health.m_OnReset = () => resets.Add(Time.Seconds);
        var dyingChecked = false;
        var revivalChecked = false;
        float? deathAt = null;
        var manaSamples = new List<(float Time, float Value)>();

        // At 60 frames a second this is 16 s; each death runs one extra frame inside the loop.
        for (var frame = 0; frame < 60 * 16; frame++)
        {
            // The search is repeated before each step to pick up triggers that appear during the
            // fight, and inactive ones are included so they are heard from their first hit. The
            // set keeps a trigger from getting a second listener.
            foreach (var trigger in SceneObject.FindAllOfType<KHitTrigger>(includeInactive: true))
            {
                if (watched.Add(trigger))
                {
                    var t = trigger;
                    t.m_OnHit!.AddListener(() => lastTrigger = t);
                }
            }
            // Read before the step, so that only the frame in which health reaches zero counts as
            // a death.
            var wasAlive = health.m_Value > 0f;
            _host.Frame();
            var now = _host.Engine.Time.Seconds;

            if (wasAlive && health.m_Value == 0f)
            {
                deathAt = (float)now;
                deaths.Add((float)now);
                // The dying state is checked one frame after health reaches zero, while now keeps
                // the time of the death itself.
                _host.Frame();
                Assert.True(die.IsRunning());
                Assert.False(hub.m_InputControl!.Enabled);
                Assert.False(worldBar.SceneObject.ActiveSelf);
                Assert.False(head.ActiveSelf);
                dyingChecked = true;
            }
            // A death at 5.0 s is checked on the first frame at or after 7.1 s; clearing deathAt
            // then makes the check run once per death.
            if (deathAt is { } at && now >= at + 2.1f)
            {
                Assert.Equal(100f, health.m_Value);
                Assert.True(worldBar.SceneObject.ActiveSelf);
                Assert.True(head.ActiveSelf);
                Assert.True(hub.m_InputControl!.Enabled);
                Assert.Equal(1f, worldBar.m_BarInner!.LocalScale.X);
                deathAt = null;
                revivalChecked = true;
            }
            if (health.m_Value > 0f)
            {
                Assert.Equal(health.m_Value / 100f, worldBar.m_BarInner!.LocalScale.X, 4);
            }
            Assert.Equal(mana.m_Value / 100f, screenBar.m_BarInner!.FillAmount, 4);
            var p = Camera.Main!.WorldToViewportPoint(dummyObject.Transform.Position + follow.m_Offset);
            var rect = (RectTransform)screenBar.Transform;
            // This comparison has no tolerance, so the bar must be placed from the same camera and
            // dummy positions that the frame ended with.
            Assert.Equal(new Vector2(p.X, p.Y), rect.AnchorMin);
            manaSamples.Add(((float)now, mana.m_Value));
        }

        // Without this, a fight in which nobody died would pass, because the checks in the loop
        // would not have run.
        Assert.True(dyingChecked && revivalChecked, $"deaths at {string.Join(", ", deaths)}");
        Assert.NotEmpty(resets);
        Assert.Contains(hits, h => h.Source.StartsWith("MagicShot", StringComparison.Ordinal) && h.Damage == 10);
        Assert.Contains(hits, h => h.Source == "Blade" && h.Damage == 10);
        Assert.Contains(hits, h => h.Source == "HitZone" && h.Damage == 20);
        for (var i = 0; i + 1 < hits.Count; i++)
        {
            var hit = hits[i];
            Assert.True(hit.InPhysicsStep, hit.ToString());
            var next = hits[i + 1];
            // Pairs with a reset between them are left out, since health no longer follows from
            // the earlier hit. Otherwise 30 health and 20 damage must give 10 at the next hit, and
            // 10 health with 20 damage gives 0, not -10.
            if (hit.ValueBefore > 0f && !resets.Any(r => r >= hit.Time && r <= next.Time))
            {
                Assert.Equal(Math.Max(0f, hit.ValueBefore - hit.Damage), next.ValueBefore);
            }
        }
        Assert.Equal(100f, manaSamples.First(s => s.Time >= 11f).Value);
        Assert.InRange(manaSamples.First(s => s.Time >= 2.05f).Value, 15f, 25f);
        Assert.Equal(
            ["Need assign KCameraTypeManager"],
            _log.Messages(LogLevel.Error).Where(m => m != KHealthAttribute.c_PlayDieMessage).Distinct().ToList());
        Assert.Equal(3, _log.Messages(LogLevel.Error).Count(m => m == "Need assign KCameraTypeManager"));
    }
}
