/*
 * Checks that a ThemeTagger paints the elements in its lists with the colours and materials the
 * current theme holds for its tag. Each test builds one object with an element of every kind,
 * starts a rig with in-memory themes, changes theme or tag through ThemesManager or the tagger,
 * and reads the colours back. The cases cover flat and advanced options, instant and deferred
 * changes, destroyed elements, and taggers that are disabled, unmatched or enabled too early.
 * Theme state is static, so the rig must be disposed at the end of every test.
 */
using Ostrel.LevelDesign;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Publisher.Tests.Themes;

using Label = Quorvex.Engine.UI.Label;

public class ThemeTaggerTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);
    /// <summary>
    /// Half transparent, so tests can tell whether a theme's alpha is passed on and whether it
    /// piles up over repeated changes.
    /// </summary>
    private static readonly Color HalfGreen = new(0f, 1f, 0f, 0.5f);

    /// <summary>A tagger with one element of every kind, under one object.</summary>
    private sealed class Tagged
    {
        public ThemeTagger Tagger = null!;
        public MeshRenderer Mesh = null!;
        public MeshRenderer Skinned = null!;
        public SpriteRenderer Sprite = null!;
        public LineRenderer Line = null!;
        public TrailRenderer Trail = null!;
        public ParticleSystem Particles = null!;
        public Image Image = null!;
        public Label Text = null!;
        public Label SceneText = null!;
        public Light Light = null!;
        /// <summary>
        /// Given to both mesh renderers, so a tagger that painted the shared material instead of a
        /// copy would be caught.
        /// </summary>
        public Material SharedMesh = new("Unlit", "shared mesh");

        public static Tagged Build(string tag)
        {
            var t = new Tagged();
            var root = new SceneObject("Tagged");
            // Each part sits on a child object of its own, so a test can destroy one element and
            // leave the tagger and the other parts alive.
            T Part<T>(string name) where T : Component, new()
            {
                var obj = new SceneObject(name);
                obj.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                return obj.AddComponent<T>();
            }
            t.Mesh = Part<MeshRenderer>("Mesh");
            t.Mesh.SharedMaterial = t.SharedMesh;
            t.Skinned = Part<MeshRenderer>("Body");
            t.Skinned.SharedMaterial = t.SharedMesh;
            t.Sprite = Part<SpriteRenderer>("Sprite");
            t.Line = Part<LineRenderer>("Line");
            // Three different alpha keys make it visible whether recolouring keeps the line's own
            // fade.
            t.Line.ColorGradient = new Gradient { AlphaKeys = [new(1f, 0f), new(0.5f, 0.5f), new(0.2f, 1f)] };
            t.Trail = Part<TrailRenderer>("Trail");
            t.Particles = Part<ParticleSystem>("Particles");
            t.Particles.ColorBySpeed.Enabled = true;
            t.Image = Part<Image>("Image");
            t.Text = Part<Label>("Text");
            t.SceneText = Part<Label>("SceneText");
            t.Light = Part<Light>("Light");
            t.Tagger = root.AddComponent<ThemeTagger>();
            t.Tagger.m_Tag = tag;
            // The tagger is given its elements through these lists, one of each kind, so every
            // kind is exercised by a single theme change.
            t.Tagger.m_Meshes = [t.Mesh];
            t.Tagger.m_SkinnedMeshes = [t.Skinned];
            t.Tagger.m_Sprites = [t.Sprite];
            t.Tagger.m_Lines = [t.Line];
            t.Tagger.m_Trails = [t.Trail];
            t.Tagger.m_Particles = [t.Particles];
            t.Tagger.m_Images = [t.Image];
            t.Tagger.m_Texts = [t.Text];
            t.Tagger.m_TextLabels = [t.SceneText];
            t.Tagger.m_Lights = [t.Light];
            return t;
        }

        /// <summary>
        /// Gives one colour per element so that a test can compare all of them at once. Gradients
        /// are sampled at their start with alpha forced to 1, because lines and trails carry alpha
        /// of their own that would spoil a comparison with an opaque theme colour.
        /// </summary>
        public Color[] Colors() =>
        [
            Mesh.SharedMaterial!.Color, Skinned.SharedMaterial!.Color, Sprite.Color, Line.ColorGradient.Evaluate(0f).WithAlpha(1f),
            Trail.ColorGradient.Evaluate(0f).WithAlpha(1f), Particles.Main.StartColor.Color, Image.Color, Text.Color, SceneText.Color, Light.Color,
        ];
    }

    /// <summary>
    /// The lighting and the "Ground" entry share one colour, and the entry keeps its default
    /// options unless a test changes them.
    /// </summary>
    private static Theme Basic(string name, Color color) => ThemeRig.Theme(name, color, ("Ground", color));

    private static (ThemeRig Rig, Tagged Tagged) Start(params Theme[] themes)
    {
        Tagged tagged = null!;
        // The lambda runs while the rig's constructor boots the scene, so the variable is set
        // before it is returned. The first theme by name is already applied by then.
        var rig = new ThemeRig(ThemeRig.Manager("Ground", "Sky"), themes, () => tagged = Tagged.Build("Ground"));
        return (rig, tagged);
    }

    [Fact]
    public void Basic_RecoloursEveryKindWithTheMainColour_OwnMaterialCopies()
    {
        var (rig, t) = Start(Basic("A", Red), Basic("B", Blue));
        using var _ = rig;
        Assert.All(t.Colors(), c => Assert.Equal(Red, c));
        Assert.NotSame(t.SharedMesh, t.Mesh.SharedMaterial);
        // The shared material stays white, which shows that the renderer was given its own copy to
        // paint.
        Assert.Equal(Color.White, t.SharedMesh.Color);
        Assert.Equal(MinMaxGradientMode.Color, t.Particles.Main.StartColor.Mode);
        // Lines keep their own alpha keys under a flat colour.
        Assert.Equal([1f, 0.5f, 0.2f], t.Line.ColorGradient.AlphaKeys.Select(k => k.Alpha));
        // A flat colour becomes a gradient of two colour keys, while the three alpha keys are left
        // as they were.
        Assert.Equal(2, t.Line.ColorGradient.ColorKeys.Length);
    }

    [Fact]
    public void Advanced_UsesTheOptionsMaterialsAndGradients()
    {
        var meshMat = new Material("Unlit", "theme mesh");
        var spriteMat = new Material("Unlit", "theme sprite");
        var lineGradient = new Gradient(Red, Blue);
        // The main colour is half green while the gradients run from red to blue, so each result
        // shows whether it came from the main colour or from the options.
        var theme = Basic("A", HalfGreen);
        var entry = theme.m_Tags[0];
        // The one mesh entry serves both the plain and the skinned list, as the two checks on
        // meshMat below expect.
        entry.m_Meshes = new MeshOptions { m_Application = TagApplications.Advanced, m_Mats = [meshMat] };
        entry.m_Sprites = new SpriteOptions { m_Application = TagApplications.Advanced, m_Mat = spriteMat };
        entry.m_LineRenderers = new LineRendererOptions { m_Application = TagApplications.Advanced, m_Gradient = lineGradient };
        entry.m_TrailRenderers = new LineRendererOptions { m_Application = TagApplications.Advanced, m_Gradient = lineGradient };
        entry.m_Particles = new ParticleSystemOptions { m_Application = TagApplications.Advanced, m_StartColorA = lineGradient, m_AffectColorOverSpeed = true, m_ColorOverSpeedA = lineGradient };
        entry.m_TextLabels = new SpriteOptions { m_Application = TagApplications.Advanced, m_Mat = spriteMat };
        var (rig, t) = Start(theme);
        using var _ = rig;

        Assert.Same(meshMat, t.Mesh.SharedMaterial);
        Assert.Same(meshMat, t.Skinned.SharedMaterial);
        Assert.Same(spriteMat, t.Sprite.SharedMaterial);
        // Advanced sprites take the option's material and still get the main colour on the
        // renderer.
        Assert.Equal(HalfGreen, t.Sprite.Color);
        // Lines get a copy because their gradient is a separate object on each renderer, while the
        // particle system below holds the theme's own gradient instance.
        Assert.NotSame(lineGradient, t.Line.ColorGradient);
        Assert.Equal(Blue, t.Line.ColorGradient.Evaluate(1f));
        Assert.Equal(Red, t.Trail.ColorGradient.Evaluate(0f));
        Assert.Equal(MinMaxGradientMode.Gradient, t.Particles.Main.StartColor.Mode);
        Assert.Same(lineGradient, t.Particles.Main.StartColor.Gradient);
        Assert.Same(lineGradient, t.Particles.ColorBySpeed.Color.Gradient);
        Assert.Equal(HalfGreen, t.SceneText.Color);
        // Lights have no advanced options set here and take the main colour, alpha included.
        Assert.Equal(HalfGreen, t.Light.Color);
        // The theme's own gradient is never written to.
        Assert.Equal(Red, lineGradient.Evaluate(0f));
    }

    [Fact]
    public void AdvancedMeshes_EmptyListRecolours_ShortListKeepsEachRenderersOwnSlots()
    {
        var themeMat = new Material("Unlit", "theme");
        var theme = Basic("A", Red);
        // Switched to advanced with no materials listed, so there is nothing to put on and the
        // mesh is recoloured as in the basic case.
        theme.m_Tags[0].m_Meshes.m_Application = TagApplications.Advanced;
        var (rig, t) = Start(theme);
        using var _ = rig;
        Assert.Equal(Red, t.Mesh.SharedMaterial!.Color);

        Material[] first = [new("Unlit", "a0"), new("Unlit", "a1"), new("Unlit", "a2")];
        Material[] second = [new("Unlit", "b0"), new("Unlit", "b1"), new("Unlit", "b2")];
        // Copies are handed over so that the arrays used as expected values cannot be changed
        // through the renderer.
        t.Mesh.SetSharedMaterials([.. first]);
        t.Skinned.SetSharedMaterials([.. second]);
        // One theme material for three slots: slot 0 is replaced and slots 1 and 2 must keep what
        // each renderer had, a1 and a2 or b1 and b2.
        theme.m_Tags[0].m_Meshes.m_Mats = [themeMat];
        ThemesManager.RefreshTheme();
        Assert.Equal([themeMat, first[1], first[2]], t.Mesh.SharedMaterials);
        Assert.Equal([themeMat, second[1], second[2]], t.Skinned.SharedMaterials);
        // The two renderers must not end up with one common array, or a change to one would show
        // on the other.
        Assert.NotSame(t.Mesh.SharedMaterials, t.Skinned.SharedMaterials);
    }

    [Fact]
    public void DestroyedElements_AreSkipped()
    {
        var (rig, t) = Start(Basic("A", Red), Basic("B", Blue));
        using var _ = rig;
        // The tagger's lists still refer to these parts, so the next theme change has to pass over
        // them and reach the rest.
        EngineObject.DestroyImmediate(t.Mesh.SceneObject);
        EngineObject.DestroyImmediate(t.Line.SceneObject);
        EngineObject.DestroyImmediate(t.Particles.SceneObject);
        ThemesManager.ChangeTheme("B", true);
        Assert.Equal(Blue, t.Light.Color);
        Assert.Equal(Blue, t.Skinned.SharedMaterial!.Color);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void NonInstantChange_ReachesTheObjectsInTheNextFrame_InstantAtOnce()
    {
        var (rig, t) = Start(Basic("A", Red), Basic("B", Blue));
        using var _ = rig;
        ThemesManager.ChangeTheme("B", false);
        // A change that is not instant only marks the new theme; the objects are still red until a
        // frame has run.
        Assert.Equal(Red, t.Light.Color);
        rig.Frame();
        Assert.All(t.Colors(), c => Assert.Equal(Blue, c));
        ThemesManager.ChangeTheme("A", true);
        Assert.All(t.Colors(), c => Assert.Equal(Red, c));
    }

    [Fact]
    public void ChangeWithinAFrame_ShowsInTheFollowingFrame()
    {
        var (rig, t) = Start(Basic("A", Red), Basic("B", Blue));
        using var _ = rig;
        // A component that changes the theme in its own update, after the tagger's.
        var changer = new SceneObject("Changer").AddComponent<ChangeOnUpdate>();
        // In this frame the tagger updates before the change is made, so it still paints nothing
        // new. The second frame picks the change up.
        rig.Frame();
        Assert.Equal(Red, t.Light.Color);
        rig.Frame();
        Assert.Equal(Blue, t.Light.Color);
        Assert.True(changer.Changed);
    }

    private sealed class ChangeOnUpdate : Behaviour
    {
        public bool Changed;

        protected override void Update()
        {
            // The flag limits the change to the first update, so later frames cannot request the
            // theme again.
            if (!Changed)
            {
                Changed = true;
                ThemesManager.ChangeTheme("B", false);
            }
        }
    }

    [Fact]
    public void TagNoThemeHas_NeverRecolours()
    {
        Tagged tagged = null!;
        // "Nowhere" is neither in the manager's tags nor in any theme, so no theme change can find
        // an entry for it.
        using var rig = new ThemeRig(ThemeRig.Manager("Ground"), [Basic("A", Red), Basic("B", Blue)], () => tagged = Tagged.Build("Nowhere"));
        // A colour no theme uses is set by hand, so any write by the tagger would show.
        tagged.Light.Color = new Color(0.3f, 0.3f, 0.3f);
        ThemesManager.ChangeTheme("B", false);
        rig.Frame();
        ThemesManager.ChangeTheme("A", true);
        rig.Frame();
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), tagged.Light.Color);
        Assert.Null(tagged.Tagger.m_CurrentThemeTag);
    }

    [Fact]
    public void TaggerEnabledBeforeThemes_NeverListens()
    {
        Tagged tagged = null!;
        using var rig = new ThemeRig(ThemeRig.Manager("Ground"), null, () => tagged = Tagged.Build("Ground"));
        // The themes are added only after the scene has booted and the tagger was enabled with
        // none to find.
        rig.Content.Resources["GameThemes/A"] = Basic("A", Red);
        rig.Content.Resources["GameThemes/B"] = Basic("B", Blue);
        ThemesManager.ChangeTheme("B", true);
        rig.Frame();
        // The theme did change to B, yet the light keeps its default white because this tagger is
        // not listening.
        Assert.Equal(Color.White, tagged.Light.Color);
        // Setting the tag looks it up in the current theme directly, so it works even for a tagger
        // that does not listen, and even when the tag is the same as before.
        tagged.Tagger.ChangeTag("Ground");
        Assert.Equal(Blue, tagged.Light.Color);
    }

    [Fact]
    public void BasicLine_RepeatedTranslucentThemes_DoNotFadeItAway()
    {
        var (rig, t) = Start(Basic("A", HalfGreen), Basic("B", new Color(1f, 0f, 0f, 0.5f)));
        using var _ = rig;
        for (var i = 0; i < 6; i++)
        {
            // Runs B, A, B, A, B, A, so six translucent themes follow the one applied at the
            // start.
            ThemesManager.ChangeTheme(i % 2 == 0 ? "B" : "A", true);
        }
        // Each alpha is the line's first key times the theme's 0.5, as in 0.5 x 0.5 = 0.25 and 0.2
        // x 0.5 = 0.1. Were the last result multiplied again, the first key would be below 0.01 by
        // now.
        Assert.Equal([0.5f, 0.25f, 0.1f], t.Line.ColorGradient.AlphaKeys.Select(k => k.Alpha));
        Assert.Equal([0.5f, 0.5f], t.Trail.ColorGradient.AlphaKeys.Select(k => k.Alpha));
    }

    [Fact]
    public void DisabledTagger_StopsListening()
    {
        var (rig, t) = Start(Basic("A", Red), Basic("B", Blue));
        using var _ = rig;
        t.Tagger.Enabled = false;
        ThemesManager.ChangeTheme("B", true);
        Assert.Equal(Red, t.Light.Color);
        // Enabling applies the current theme at once, so the change missed while disabled is
        // caught up without a frame.
        t.Tagger.Enabled = true;
        Assert.Equal(Blue, t.Light.Color);
    }
}
