/*
 * Checks the particle system's emission, lifetimes, playback control, gravity and colour over
 * lifetime. MakeSystem builds each system with its settings in place before it starts, and the
 * tests then advance time in steps of 0.05 s and look at the particle count or the drawn mesh.
 * Minimum and maximum settings are set to the same value so that random choice does not affect the
 * results.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleSystem MakeSystem(Action<ParticleSystem> setUp)
    {
        // Set up while inactive: the system awakens (and starts playing) when activated.
        var obj = new SceneObject("Particles");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        // A fixed seed makes each run draw the same random numbers. It is set before setUp, so a
        // test can still replace it.
        system.RandomSeed = 42;
        setUp(system);
        // Must come after setUp: activation starts the system, and a burst at time 0 added later
        // could be missed.
        obj.SetActive(true);
        return system;
    }

    /// <summary>
    /// The expected count is rate times seconds plus the burst, for example 20 * 0.5 + 5 = 15.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, 1f, 10)]
    [InlineData(0f, 25, 0.1f, 25)]
    [InlineData(20f, 5, 0.5f, 15)]
    public void Emission_RateAndBursts(float rate, int burst, float seconds, int expected)
    {
        using var scene = new RenderTestScene();
        var system = MakeSystem(s =>
        {
            // Far longer than the test runs, so no particle dies and the count equals the number
            // emitted.
            s.Main.StartLifetimeMin = s.Main.StartLifetimeMax = 100f;
            s.Emission.RateOverTime = rate;
            if (burst > 0)
            {
                s.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = burst });
            }
        });
        scene.Host.RunSeconds(seconds, 0.05f);
        // One particle of slack, since adding up rate * 0.05 per step can fall just short of or
        // just past a whole number.
        Assert.InRange(system.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Particles_DieAfterTheirLifetime_AndANonLoopingSystemStops()
    {
        using var scene = new RenderTestScene();
        var system = MakeSystem(s =>
        {
            s.Main.Looping = false;
            // The system emits for 0.2 s but its particles live for 0.5 s. At 0.1 s all 8 exist;
            // at 0.3 s it no longer plays but is still alive through its particles; at 0.7 s they
            // are gone and it counts as stopped.
            s.Main.Duration = 0.2f;
            s.Main.StartLifetimeMin = s.Main.StartLifetimeMax = 0.5f;
            s.Emission.RateOverTime = 0f;
            s.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 8 });
        });
        scene.Host.RunSeconds(0.1f, 0.05f);
        Assert.Equal(8, system.ParticleCount);
        scene.Host.RunSeconds(0.2f, 0.05f);
        Assert.False(system.IsPlaying);
        Assert.True(system.IsAlive());
        scene.Host.RunSeconds(0.4f, 0.05f);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void StopClearAndPlay()
    {
        using var scene = new RenderTestScene();
        var system = MakeSystem(s =>
        {
            s.Main.StartLifetimeMin = s.Main.StartLifetimeMax = 100f;
            s.Emission.RateOverTime = 20f;
        });
        scene.Host.RunSeconds(0.5f, 0.05f);
        var before = system.ParticleCount;
        system.Stop();
        Assert.False(system.IsPlaying);
        scene.Host.RunSeconds(0.5f, 0.05f);
        // Stop ends emission and keeps the particles that exist. With a lifetime of 100 s none can
        // expire here, so the count must stay exactly equal.
        Assert.Equal(before, system.ParticleCount);
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        system.Play();
        scene.Host.RunSeconds(0.5f, 0.05f);
        // After Play, half a second at 20 per second gives 10 again, which shows that emission
        // restarts from an empty system.
        Assert.InRange(system.ParticleCount, 9, 11);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndColourFollowsLifetime()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Camera", new Vector3(0, 0, -10));
        var system = MakeSystem(s =>
        {
            s.Main.StartSpeedMin = s.Main.StartSpeedMax = 0f;
            s.Main.GravityModifier = 1f;
            s.Main.SimulationSpace = ParticleSimulationSpace.World;
            s.Main.StartLifetimeMin = s.Main.StartLifetimeMax = 2f;
            s.Main.StartColor = new MinMaxGradient(Color.White);
            s.Emission.RateOverTime = 0f;
            s.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 1 });
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(Color.White, Color.Black));
        });
        scene.Host.RunSeconds(1f, 0.05f);
        // The particle starts at rest, so it falls by half of gravity times time squared: about
        // 4.9 after one second at 9.81. The limit of -3 leaves room for the step size. As the only
        // particle, it decides the centre of the bounds.
        Assert.True(system.Bounds.Center.Y < -3f, $"after a second of gravity the particle is at {system.Bounds.Center.Y}");
        scene.Frame();
        var item = Assert.Single(Assert.Single(scene.Views).Transparent);
        var color = item.Mesh.Colors[0];
        // One second is half of the 2 s lifetime, so white to black should be near 0.5; the range
        // covers the extra frame and the stepping.
        Assert.InRange(color.R, 0.4f, 0.6f);
    }
}
