/*
 * Checks what an effect's visibility switch and travel speed do to the particles and trail under
 * it. Shot authors a detached template, instantiates it and hands back the copy's components. The
 * tests then change the settings and step the EngineHost, which they create before calling Shot,
 * because emission, trail points and travel show only once frames run.
 */
using Quorvex.Engine.Effects;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Effects;

public class EffectSettingsTests
{
    private static (EffectSettings Settings, ParticleSystem Sparks, TrailRenderer Trail) Shot(bool visibleOnStart = true)
    {
        var root = SceneObject.CreateDetached("MagicShot");
        var settings = root.AddComponent<EffectSettings>();
        settings.VisibleOnStart = visibleOnStart;
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var particles = sparks.AddComponent<ParticleSystem>();
        // At 100 per second, a frame of 0.05 s is worth about 5 particles, so a few frames are
        // enough for a count above zero.
        particles.Emission.RateOverTime = 100f;
        var tail = new SceneObject("Tail");
        tail.Transform.SetParent(root.Transform, false);
        tail.SetActive(false);
        var trail = tail.AddComponent<TrailRenderer>();
        // Well below the 0.1 that Fly moves per frame, so one step is long enough to add a trail
        // point.
        trail.MinVertexDistance = 0.01f;
        var instance = EngineObject.Instantiate(root);
        var s = instance.GetComponent<EffectSettings>()!;
        return (s, instance.GetComponentInChildren<ParticleSystem>(true)!, instance.GetComponentInChildren<TrailRenderer>(true)!);
    }

    private static void Fly(EffectSettings settings, EngineHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            settings.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.Frame(0.05f);
        }
    }

    [Fact]
    public void Switching_off_empties_and_stops_particles_and_trails_and_on_starts_them_afresh()
    {
        using var host = new EngineHost();
        var (settings, sparks, trail) = Shot();
        // Shot authors the tail inactive, so without this the trail would record no points to
        // clear later.
        trail.SceneObject.SetActive(true);
        Fly(settings, host, 6);
        Assert.True(sparks.ParticleCount > 0);
        Assert.True(trail.PositionCount > 0);

        settings.Visible = false;
        // Moving on while hidden shows that emission and trail have stopped, not that they were
        // emptied once and filled again.
        Fly(settings, host, 6);
        Assert.False(settings.Visible);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(sparks.IsPlaying);
        Assert.Equal(0, trail.PositionCount);
        Assert.False(trail.Enabled);

        // The flight so far ended near x = 1.2, so a leftover point would fail the check on point
        // 0 below.
        settings.Transform.Position = new Vector3(50f, 0f, 0f);
        settings.Visible = true;
        Fly(settings, host, 3);
        Assert.True(sparks.IsPlaying);
        Assert.True(sparks.ParticleCount > 0);
        Assert.True(trail.PositionCount > 0);
        Assert.True(trail.GetPosition(0).X >= 50f, "the trail starts where the effect now is");
    }

    [Fact]
    public void The_start_state_is_authored_and_a_switch_made_before_the_start_wins()
    {
        using var host = new EngineHost();
        var (hidden, hiddenSparks, _) = Shot(visibleOnStart: false);
        var (early, earlySparks, _) = Shot(visibleOnStart: false);
        // Set before the first frame, so the start must not overwrite it with VisibleOnStart.
        early.Visible = true;
        host.Frames(4, 0.05f);
        Assert.False(hidden.Visible);
        Assert.Equal(0, hiddenSparks.ParticleCount);
        Assert.True(early.Visible);
        Assert.True(earlySparks.ParticleCount > 0);
    }

    [Theory]
    [InlineData(4f, true, 2f)]
    [InlineData(4f, false, 0f)]
    [InlineData(0f, true, 0f)]
    public void Travel_speed_moves_a_visible_effect_along_its_forward(float speed, bool visible, float expectedDistance)
    {
        using var host = new EngineHost();
        var (settings, _, _) = Shot();
        settings.TravelSpeed = speed;
        settings.Transform.Position = new Vector3(1f, 0f, 0f);
        // A quarter turn about Y carries +Z onto +X, which is why the expected distance lies along
        // X.
        settings.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        host.Frame(0.05f);
        settings.Visible = visible;
        // Read after the first frame, since the effect is already travelling during it.
        var start = settings.Transform.Position;

        // Ten frames of 0.05 s make 0.5 s, so speed 4 covers 2 units.
        host.Frames(10, 0.05f);

        var moved = settings.Transform.Position - start;
        Assert.True(Vector3.Distance(new Vector3(expectedDistance, 0f, 0f), moved) < 1e-4f, $"moved {moved}");
    }
}
