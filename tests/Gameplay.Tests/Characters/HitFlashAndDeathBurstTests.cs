/*
 * Deals damage through a character's health and checks two reactions on its model: a timed colour
 * flash on the renderers and a pooled particle burst at death. The constructor makes the pool and
 * a burst template whose particles run out by themselves. Character() builds a fully wired
 * character around that template, and Shown() reads back the colour a renderer currently
 * overrides. Time passes through the Host, so the tests run frames or seconds between a hit and
 * the state they expect.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Gameplay.Tests.Items;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Characters;

public class HitFlashAndDeathBurstTests : GameplayTest
{
    private static readonly Color s_tint = new(0.1f, 0.8f, 0.2f);

    private readonly Template _burst;

    public HitFlashAndDeathBurstTests()
    {
        new SceneObject("Pool").AddComponent<Quorvex.ObjectPool.ObjectPool>();
        Host.Frame();
        var root = SceneObject.CreateDetached("Burst");
        var particles = root.AddComponent<ParticleSystem>();
        // One burst of 10 particles living 0.5 s, with no loop and no steady rate, leaves the
        // system empty soon after it plays. That lets the burst go back within the 1 s the tests
        // wait.
        particles.Main.Looping = false;
        particles.Main.PlayOnAwake = false;
        particles.Main.Duration = 0.1f;
        particles.Main.StartLifetimeMin = particles.Main.StartLifetimeMax = 0.5f;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 10 }];
        root.AddComponent<KReturnWhenParticlesDone>();
        _burst = new Template(root);
    }

    /// <summary>A character with health 30 and a model of two renderers, the second with its own tint.</summary>
    private (KHealthAttribute Health, KHitFlash Flash, KDeathBurst Burst, MeshRenderer[] Renderers) Character()
    {
        var root = new SceneObject("Character");
        root.SetActive(false);
        root.Transform.Position = new Vector3(3f, 0f, 4f);
        var bar = new SceneObject("Bar");
        bar.AddComponent<ProbeBar>();
        var health = root.AddComponent<KHealthAttribute>();
        health.m_BarUISceneObject = bar;
        // With 30 health, hits of 5 leave the character alive and a single hit of 30 ends it.
        health.m_Value = health.m_MaxValue = 30f;
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var renderers = new MeshRenderer[2];
        for (var i = 0; i < renderers.Length; i++)
        {
            var part = new SceneObject("Part " + i);
            part.Transform.SetParent(model.Transform, keepWorldPlacement: false);
            renderers[i] = part.AddComponent<MeshRenderer>();
        }
        // Only the second renderer has a colour of its own before the flash, so a test can tell a
        // restored value from a cleared one.
        var tint = new MaterialPropertyBlock();
        tint.SetColor("_Color", s_tint);
        renderers[1].SetPropertyBlock(tint);
        var flash = model.AddComponent<KHitFlash>();
        var burst = model.AddComponent<KDeathBurst>();
        burst.m_BurstTemplate = _burst;
        burst.m_BurstColor = new Color(1f, 0.5f, 0.2f);
        // Activation comes after the hierarchy, tint and template are in place, and the two frames
        // let the components start before a test deals damage.
        root.SetActive(true);
        Host.Frames(2);
        return (health, flash, burst, renderers);
    }

    /// <summary>
    /// Copies the renderer's block into a fresh one and returns null if that has no _Color, which
    /// keeps "no override" apart from any real colour.
    /// </summary>
    private static Color? Shown(MeshRenderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.HasColor("_Color") ? block.GetColor("_Color") : null;
    }

    [Fact]
    public void AHit_FlashesEveryRendererForTheFlashTime_ThenGivesBackTheirOwnValues_AndAHitMeanwhileRestartsIt()
    {
        var (health, flash, _, renderers) = Character();
        health.Damage(5);
        Assert.True(flash.IsFlashing);
        Assert.All(renderers, r => Assert.Equal(flash.m_FlashColor, Shown(r)));

        // The second hit lands at 0.75 of the flash time. Another 0.75 makes 1.5 since the first
        // hit but 0.75 since the second, so the flash is still on only if it was restarted; 0.5
        // more makes 1.25 and ends it.
        Host.RunSeconds(flash.m_FlashSeconds * 0.75f);
        health.Damage(5);
        Host.RunSeconds(flash.m_FlashSeconds * 0.75f);
        Assert.True(flash.IsFlashing, "the second hit restarted the flash");
        Assert.Equal(flash.m_FlashColor, Shown(renderers[1]));

        Host.RunSeconds(flash.m_FlashSeconds * 0.5f);
        Assert.False(flash.IsFlashing);
        // The second hit came while the flash colour was showing, so these checks also prove that
        // the flash colour was not saved as a renderer's own value.
        Assert.Null(Shown(renderers[0]));
        Assert.Equal(s_tint, Shown(renderers[1]));
        Assert.Equal(20f, health.m_Value);
    }

    [Fact]
    public void AFlash_EndsWhenTheCharacterIsSwitchedOff_AndAHitIgnoredByTheHealthDoesNotFlash()
    {
        var (health, flash, _, renderers) = Character();
        health.Damage(5);
        // The flash sits on the model, so its parent is the character's root. No frame runs before
        // the checks: switching off must restore the colours at once.
        flash.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        Assert.False(flash.IsFlashing);
        Assert.Equal(s_tint, Shown(renderers[1]));
        Assert.Null(Shown(renderers[0]));

        flash.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        health.m_IsNeverDie = true;
        health.Damage(5);
        Assert.False(flash.IsFlashing);
    }

    [Fact]
    public void TheEnd_PlaysOnePooledBurstAtTheCharacter_WhichGoesBackWhenItsParticlesAreGone_AndIsReusedNextTime()
    {
        var (health, _, burst, _) = Character();
        health.Damage(30);
        var first = burst.m_LastBurst;
        Assert.NotNull(first);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(health.Transform.Position + burst.m_Offset, first.Transform.Position);
        var particles = first.GetComponent<ParticleSystem>()!;
        Host.Frame();
        Assert.True(particles.ParticleCount > 0);
        Assert.Equal(burst.m_BurstColor, particles.Main.StartColor.ColorMax);

        Host.RunSeconds(1f);
        Assert.False(first.ActiveSelf, "the burst went back to its pool");
        Assert.Equal(0, Quorvex.ObjectPool.ObjectPool.s_Instance.InUseCount);

        health.Revive();
        health.Damage(30);
        // The pool hands out the same object, so the particle system found at the first death is
        // still the right one to read, and a count above zero means it was played again after
        // running empty.
        Assert.Same(first, burst.m_LastBurst);
        Assert.True(first.ActiveSelf);
        Host.Frame();
        Assert.True(particles.ParticleCount > 0, "the reused burst plays again");
        Host.RunSeconds(1f);
        Assert.Equal(0, Quorvex.ObjectPool.ObjectPool.s_Instance.InUseCount);
    }
}
