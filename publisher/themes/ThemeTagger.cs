/*
 * Colours scene objects from one named entry of the current theme and keeps them in step as themes
 * change. Enabling subscribes to ThemesManager and applies the entry; a theme change then either
 * applies directly or only stores the new entry, which Update applies in a later frame. Both
 * routes, like ChangeTag, end in ApplyThemeTag, which records the entry and then runs one setter
 * per kind of element. The setters take no entry as argument: they read m_CurrentThemeTag, so it
 * must be set first. For meshes, sprites, lines, trails and particles, the entry's options choose
 * between the plain main colour and Advanced materials or gradients.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.LevelDesign;

using Label = Quorvex.Engine.UI.Label;

/// <summary>
/// Gives its object a theme tag: applies the current theme's entry for <see cref="m_Tag"/> to the listed
/// renderers, images, labels and lights when enabled, and again on every theme change, at once when the change
/// is instant, otherwise in the first frame after the change. A tagger enabled before any theme exists applies
/// nothing and does not listen.
/// </summary>
public class ThemeTagger : Behaviour
{
    public string m_Tag = string.Empty;
    /// <summary>
    /// This list and the ones below may be null, and null or dead elements in them are skipped, so
    /// a partly filled tagger still themes the rest.
    /// </summary>
    public MeshRenderer?[]? m_Meshes;

    /// <summary>The engine's characters are rigid meshes, so the "skinned" meshes are mesh renderers too.</summary>
    public MeshRenderer?[]? m_SkinnedMeshes;

    public SpriteRenderer?[]? m_Sprites;
    public LineRenderer?[]? m_Lines;
    public TrailRenderer?[]? m_Trails;
    public ParticleSystem?[]? m_Particles;
    public Image?[]? m_Images;

    /// <summary>UI labels.</summary>
    public Label?[]? m_Texts;

    /// <summary>Scene-text labels (labels on a world-space canvas); they take the colour, and no material.</summary>
    public Label?[]? m_TextLabels;

    public Light?[]? m_Lights;

    /// <summary>
    /// The entry the setters read. It differs from m_PrevThemeTag only while a change that is not
    /// instant waits for Update.
    /// </summary>
    [NotAuthored]
    public ThemeTag? m_CurrentThemeTag;

    [NotAuthored]
    public ThemeTag? m_PrevThemeTag;

    [NotAuthored]
    public Gradient m_GradientBuffer = new();

    /// <summary>
    /// Scratch for SetMeshList, replaced whenever a renderer's material count differs from its
    /// length.
    /// </summary>
    [NotAuthored]
    public Material?[] m_MatsBuffer = [];

    /// <summary>
    /// This and the three buffers below point at the particle system being themed and are null
    /// again once SetParticles has gone through its list.
    /// </summary>
    [NotAuthored]
    public ParticleMain? m_PartMainBuffer;

    [NotAuthored]
    public ParticleColorBySpeed? m_PartSpeedBuffer;

    [NotAuthored]
    public ParticleColorOverLifetime? m_PartOverLifetimeBuffer;

    [NotAuthored]
    public Renderer? m_PartRenderer;

    /// <summary>
    /// True only between a successful subscription and its removal, so OnDisable undoes exactly
    /// what OnEnable did.
    /// </summary>
    private bool _listening;
    private int _changedInFrame = -1;

    // The alpha keys each line and trail had when first themed: a Basic colour scales these, never the result
    // of an earlier theme, so translucent themes do not fade a line away one change after another.
    private GradientAlphaKey[]?[]? _lineAlphas;
    /// <summary>
    /// Parallel to _lineAlphas: the line whose keys are stored at the same index. Remember compares
    /// it by reference to tell a known line from a replaced one.
    /// </summary>
    private LineRenderer?[]? _lineAlphaOwners;
    private GradientAlphaKey[]?[]? _trailAlphas;
    private TrailRenderer?[]? _trailAlphaOwners;

    protected override void OnEnable()
    {
        // IsValid loads the manager on first use, so enabling a tagger can itself start the
        // loading of the themes.
        if (ThemesManager.IsValid)
        {
            ThemesManager.onThemeChanged += OnThemeChanged;
            _listening = true;
        }
        // GetTag gives null without a theme or without an entry for the tag; ApplyThemeTag then
        // returns and the objects keep their look.
        ApplyThemeTag(ThemesManager.GetTag(m_Tag));
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            ThemesManager.onThemeChanged -= OnThemeChanged;
            _listening = false;
        }
    }

    protected override void Update()
    {
        // The reference comparison detects a waiting entry, and the frame check holds it back for
        // the rest of the frame of the change. Changed in frame 10, it fails on 10 > 10 and is
        // applied in frame 11.
        if (!ReferenceEquals(m_CurrentThemeTag, m_PrevThemeTag) && Time.FrameCount > _changedInFrame)
        {
            ApplyThemeTag(m_CurrentThemeTag);
        }
    }

    /// <summary>Sets the tag and applies the current theme's entry for it at once.</summary>
    public void ChangeTag(string _NewTag)
    {
        // The tag is stored even when the current theme has no entry for it, so later theme
        // changes look up the new name.
        m_Tag = _NewTag;
        ApplyThemeTag(ThemesManager.GetTag(m_Tag));
    }

    public void OnThemeChanged(bool _Instant)
    {
        // Without a current entry there is no earlier look to wait on, so even a change that is
        // not instant is applied here.
        if (m_CurrentThemeTag is null || _Instant)
        {
            ApplyThemeTag(ThemesManager.GetTag(m_Tag));
            return;
        }
        // The old entry must be saved before the new one replaces it, since the difference between
        // the two fields is what Update acts on. If the new theme lacks the tag, the current entry
        // becomes null, the look stays, and the next change takes the direct branch above.
        m_PrevThemeTag = m_CurrentThemeTag;
        m_CurrentThemeTag = ThemesManager.GetTag(m_Tag);
        _changedInFrame = Time.FrameCount;
    }

    /// <summary>Applies an entry to every listed element (nothing for none).</summary>
    public void ApplyThemeTag(ThemeTag? _NewThemeTag)
    {
        if (_NewThemeTag is null)
        {
            return;
        }
        // Setting both fields to the same entry also cancels a waiting change, so Update does not
        // apply it a second time.
        m_CurrentThemeTag = _NewThemeTag;
        m_PrevThemeTag = _NewThemeTag;
        SetMeshes();
        SetSprites();
        SetLines();
        SetTrails();
        SetParticles();
        SetImages();
        SetTexts();
        SetTextLabels();
        SetLights();
    }

    public void SetMeshes()
    {
        if (m_CurrentThemeTag is not { } tag)
        {
            return;
        }
        SetMeshList(m_Meshes, tag);
        SetMeshList(m_SkinnedMeshes, tag);
    }

    public void SetSprites()
    {
        if (m_CurrentThemeTag is not { } tag || m_Sprites is null)
        {
            return;
        }
        var advanced = tag.m_Sprites.m_Application == TagApplications.Advanced;
        foreach (var sprite in m_Sprites)
        {
            if (!sprite.IsAlive())
            {
                continue;
            }
            // The colour is set in both modes; Advanced only adds the material, and only when the
            // theme names one.
            sprite.Color = tag.m_MainColor;
            if (advanced && tag.m_Sprites.m_Mat is { } mat)
            {
                sprite.SharedMaterial = mat;
            }
        }
    }

    public void SetLines()
    {
        if (m_CurrentThemeTag is not { } tag || m_Lines is null)
        {
            return;
        }
        var options = tag.m_LineRenderers;
        // Must run before the loop writes any gradient, or the stored keys would already be themed
        // ones.
        Remember(m_Lines, ref _lineAlphaOwners, ref _lineAlphas, static l => l.ColorGradient);
        for (var i = 0; i < m_Lines.Length; i++)
        {
            var line = m_Lines[i];
            if (!line.IsAlive())
            {
                continue;
            }
            if (options.m_Application == TagApplications.Advanced)
            {
                // The line gets a clone because a later Basic theme writes keys into the line's
                // gradient in place, which would otherwise edit the theme's entry.
                line.ColorGradient = (options.m_Gradient ?? new Gradient()).Clone();
                if (options.m_Mat is { } mat)
                {
                    line.SharedMaterial = mat;
                }
            }
            else
            {
                line.ColorGradient ??= new Gradient();
                // Restores the remembered alphas before SetGradientToColor multiplies them. With a
                // key of 0.8 and a main colour alpha of 0.5 the result is 0.4, and applying it
                // again gives 0.4, not 0.2. The stored keys exist here because Remember fills them
                // for the same live lines this loop visits.
                ThemeUtils.SetAlphaKeys(line.ColorGradient, _lineAlphas![i]!);
                ThemeUtils.SetGradientToColor(line.ColorGradient, tag.m_MainColor);
            }
        }
    }

    public void SetTrails()
    {
        if (m_CurrentThemeTag is not { } tag || m_Trails is null)
        {
            return;
        }
        var options = tag.m_TrailRenderers;
        // Trails follow the same steps as lines, with their own options and their own remembered
        // keys.
        Remember(m_Trails, ref _trailAlphaOwners, ref _trailAlphas, static t => t.ColorGradient);
        for (var i = 0; i < m_Trails.Length; i++)
        {
            var trail = m_Trails[i];
            if (!trail.IsAlive())
            {
                continue;
            }
            if (options.m_Application == TagApplications.Advanced)
            {
                trail.ColorGradient = (options.m_Gradient ?? new Gradient()).Clone();
                if (options.m_Mat is { } mat)
                {
                    trail.SharedMaterial = mat;
                }
            }
            else
            {
                trail.ColorGradient ??= new Gradient();
                ThemeUtils.SetAlphaKeys(trail.ColorGradient, _trailAlphas![i]!);
                ThemeUtils.SetGradientToColor(trail.ColorGradient, tag.m_MainColor);
            }
        }
    }

    public void SetParticles()
    {
        if (m_CurrentThemeTag is not { } tag || m_Particles is null)
        {
            return;
        }
        var options = tag.m_Particles;
        foreach (var system in m_Particles)
        {
            if (!EngineObjectExtensions.IsAlive(system)) // The system's own IsAlive tells whether it has particles.
            {
                continue;
            }
            m_PartMainBuffer = system.Main;
            m_PartSpeedBuffer = system.ColorBySpeed;
            m_PartOverLifetimeBuffer = system.ColorOverLifetime;
            // The particle system is itself a Renderer, so its material is set through this
            // reference.
            m_PartRenderer = system;
            if (options.m_Application == TagApplications.Advanced)
            {
                // The start colour's present mode decides how much is used: a single colour or
                // gradient takes only A, the two-value modes take A and B. The theme's gradients
                // are handed over without cloning, so writing keys into them afterwards would
                // change the entry.
                m_PartMainBuffer.StartColor = ThemeUtils.SetupMinMaxGradient(m_PartMainBuffer.StartColor ??= new MinMaxGradient(), options.m_StartColorA, options.m_StartColorB);
                // A module is recoloured only when the system has it enabled and the theme asks
                // for it; the theme does not switch modules on.
                if (m_PartSpeedBuffer.Enabled && options.m_AffectColorOverSpeed)
                {
                    m_PartSpeedBuffer.Color = ThemeUtils.SetupMinMaxGradient(m_PartSpeedBuffer.Color ??= new MinMaxGradient(), options.m_ColorOverSpeedA, options.m_ColorOverSpeedB);
                }
                if (m_PartOverLifetimeBuffer.Enabled && options.m_AffectColorOverLifetime)
                {
                    m_PartOverLifetimeBuffer.Color = ThemeUtils.SetupMinMaxGradient(m_PartOverLifetimeBuffer.Color ??= new MinMaxGradient(), options.m_ColorOverLifetimeA, options.m_ColorOverLifetimeB);
                }
                // The trail material has nothing to go to: the engine's particle systems draw no trails.
                if (options.m_Mat is { } mat)
                {
                    m_PartRenderer.SharedMaterial = mat;
                }
            }
            else
            {
                // Basic turns the start colour into one plain colour whatever its mode was, and
                // leaves the speed and lifetime modules alone.
                var start = m_PartMainBuffer.StartColor ??= new MinMaxGradient();
                start.Mode = MinMaxGradientMode.Color;
                start.Color = tag.m_MainColor;
            }
        }
        m_PartMainBuffer = null;
        m_PartSpeedBuffer = null;
        m_PartOverLifetimeBuffer = null;
        m_PartRenderer = null;
    }

    public void SetImages()
    {
        if (m_CurrentThemeTag is not { } tag || m_Images is null)
        {
            return;
        }
        foreach (var image in m_Images)
        {
            if (image.IsAlive())
            {
                image.Color = tag.m_MainColor;
            }
        }
    }

    public void SetTexts()
    {
        if (m_CurrentThemeTag is { } tag)
        {
            SetLabelColors(m_Texts, tag.m_MainColor);
        }
    }

    public void SetTextLabels()
    {
        if (m_CurrentThemeTag is { } tag)
        {
            SetLabelColors(m_TextLabels, tag.m_MainColor);
        }
    }

    public void SetLights()
    {
        if (m_CurrentThemeTag is not { } tag || m_Lights is null)
        {
            return;
        }
        foreach (var light in m_Lights)
        {
            if (light.IsAlive())
            {
                light.Color = tag.m_MainColor;
            }
        }
    }

    private void SetMeshList(MeshRenderer?[]? renderers, ThemeTag tag)
    {
        if (renderers is null)
        {
            return;
        }
        var mats = tag.m_Meshes.m_Mats;
        // An Advanced entry with no materials counts as Basic, so its meshes are tinted with the
        // main colour.
        var advanced = tag.m_Meshes.m_Application == TagApplications.Advanced && mats is { Length: > 0 };
        foreach (var renderer in renderers)
        {
            if (!renderer.IsAlive())
            {
                continue;
            }
            if (!advanced)
            {
                if (renderer.Material is { } own)
                {
                    own.Color = tag.m_MainColor;
                }
                continue;
            }
            var current = renderer.SharedMaterials;
            // The length must match exactly, because the loop below runs over the buffer and the
            // whole buffer is then copied into current.
            if (m_MatsBuffer.Length != current.Length)
            {
                m_MatsBuffer = new Material?[current.Length];
            }
            // With two theme materials and three slots, slots 0 and 1 take the theme's and slot 2
            // stays. Theme materials beyond the slot count are ignored.
            for (var k = 0; k < m_MatsBuffer.Length; k++)
            {
                // Slots past the theme's list keep this renderer's own material.
                m_MatsBuffer[k] = k < mats!.Length ? mats[k] : current[k];
            }
            // The renderer keeps the array it is given, so it gets its own, never the shared buffer.
            m_MatsBuffer.AsSpan().CopyTo(current);
            renderer.SetSharedMaterials(current);
        }
    }

    private static void SetLabelColors(Label?[]? labels, Color color)
    {
        if (labels is null)
        {
            return;
        }
        foreach (var label in labels)
        {
            if (label.IsAlive())
            {
                label.Color = color;
            }
        }
    }

    // Records the alpha keys of each element the first time it is themed (again when the list's element at an
    // index changes).
    private static void Remember<T>(T?[] elements, ref T?[]? owners, ref GradientAlphaKey[]?[]? alphas, Func<T, Gradient?> gradientOf) where T : EngineObject
    {
        // Both arrays are resized together so that an index means the same element in each;
        // Array.Resize keeps the entries that still fit and also accepts null.
        if (owners is null || owners.Length != elements.Length)
        {
            Array.Resize(ref owners, elements.Length);
            Array.Resize(ref alphas, elements.Length);
        }
        for (var i = 0; i < elements.Length; i++)
        {
            var element = elements[i];
            // A known element is skipped, which keeps its first keys through later themes. An
            // element moved to another index counts as new there and is recorded with the keys it
            // has at that moment.
            if (!element.IsAlive() || ReferenceEquals(owners[i], element))
            {
                continue;
            }
            owners[i] = element;
            // Cloned because theming writes into the gradient's alpha array in place. An element
            // without a gradient is recorded as fully opaque, with keys of alpha 1 at times 0 and
            // 1.
            alphas![i] = (GradientAlphaKey[]?)gradientOf(element)?.AlphaKeys.Clone() ?? [new(1f, 0f), new(1f, 1f)];
        }
    }
}
