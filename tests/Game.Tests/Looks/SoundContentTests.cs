/*
 * Checks the shipped audio content without playing any of it. Scenes are parsed as raw JSON and
 * walked by SceneComponents, while templates and resources are loaded through a ContentDatabase
 * and searched as objects. Both routes end in MixesThroughSoundFxOrMusic, which climbs from a
 * mixer group to its ancestors. The routing test must read the scenes first, because they name the
 * pooled templates that its template pass excuses. The other tests follow particular game events
 * to their clips and hand those to AssertSynthesised.
 */
using System.Reflection;
using System.Text.Json;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Content;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Looks;

/// <summary>
/// The shipped sounds, read from content without playing: every source mixes through the sound-effects group (so
/// the settings switch mutes it), and each gameplay event the game gives a sound has a synthesised clip.
/// </summary>
public sealed class SoundContentTests : IDisposable
{
    /// <summary>
    /// Group names are compared exactly, case included, so renaming a group in a mixer asset means
    /// changing these constants too.
    /// </summary>
    private const string SoundFx = "SoundFx";
    private const string Music = "Music";

    private readonly string _data = EngineHost.CreateTemporaryDataFolder();
    private readonly ContentDatabase _db;
    private readonly Quorvex.Engine.Engine _engine;

    public SoundContentTests()
    {
        _db = ContentDatabase.Open(ShippedContent.Folder);
        // One database supplies the project, the scenes and the content, so the engine and the
        // direct loads below see the same data.
        _engine = new Quorvex.Engine.Engine(new EngineOptions { Project = _db.Project, Scenes = _db, Content = _db, DataFolder = _data });
    }

    /// <summary>Every template and resource template of the shipped content, made but not started.</summary>
    private IEnumerable<(string Where, SceneObject Root)> TemplateRoots()
    {
        // The ordinal sort fixes the order of the files, so fault lists from two machines can be
        // compared line by line.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, "templates"), "*.template.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a file path into a template name: the part below the folder, with forward
            // slashes, less the 14 characters of the suffix. Props\Crate.template.json would give
            // Props/Crate.
            var name = Path.GetRelativePath(Path.Combine(ShippedContent.Folder, "templates"), file).Replace('\\', '/')[..^".template.json".Length];
            yield return ($"template {name}", _db.LoadTemplate(name)!.Root);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, "resources"), "*.template.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(Path.Combine(ShippedContent.Folder, "resources"), file).Replace('\\', '/')[..^".template.json".Length];
            // IsType fails for a missing resource as well as for one of another type, so Root is
            // read only from a real template.
            yield return ($"resource {name}", Assert.IsType<Template>(_db.LoadResource(name, typeof(Template))).Root);
        }
    }

    /// <summary>The group a content mixer reference names, looked up in its mixer asset.</summary>
    private AudioMixerGroup? Group(JsonElement reference)
    {
        // A reference that is not an object, or lacks either property, yields null. The routing
        // test records a null group as a fault and carries on with the next component.
        if (reference.ValueKind != JsonValueKind.Object || !reference.TryGetProperty("mixer", out var mixer) || !reference.TryGetProperty("group", out var group))
        {
            return null;
        }
        // An asset that is no AudioMixer becomes null through the cast and so gives a null group,
        // the same result as an incomplete reference.
        var asset = _db.LoadAsset(mixer.GetString()!) as AudioMixer;
        return asset?.FindGroup(group.GetString()!);
    }

    /// <summary>Each component object of a scene file, with the path of the object that holds it.</summary>
    private static IEnumerable<(string Path, JsonElement Component)> SceneComponents(JsonElement obj, string path)
    {
        // Anything but an object ends this branch, since TryGetProperty throws on other kinds of
        // JSON value.
        if (obj.ValueKind == JsonValueKind.Object)
        {
            // An element without a name adds nothing to the path. Under a nameless root, an object
            // Canvas gets /Canvas and its child Panel gets /Canvas/Panel.
            var here = obj.TryGetProperty("name", out var name) ? path + "/" + name.GetString() : path;
            if (obj.TryGetProperty("components", out var components))
            {
                foreach (var component in components.EnumerateArray())
                {
                    yield return (here, component);
                }
            }
            foreach (var key in new[] { "objects", "children" })
            {
                if (obj.TryGetProperty(key, out var list))
                {
                    foreach (var child in list.EnumerateArray())
                    {
                        // Results are yielded lazily at each depth, so the JsonDocument must stay
                        // open until the caller has finished with the elements.
                        foreach (var found in SceneComponents(child, here))
                        {
                            yield return found;
                        }
                    }
                }
            }
        }
    }

    private static bool MixesThroughSoundFxOrMusic(AudioMixerGroup? group)
    {
        // Climbing through Parent lets a nested group pass: one named Steps directly under SoundFx
        // is accepted on the second turn. A null group skips the loop and gives false.
        for (var g = group; g is not null; g = g.Parent)
        {
            if (g.Name is SoundFx or Music)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Recursion reaches the root first, so the path starts with the root's name and has no leading
    /// slash, unlike the paths from SceneComponents.
    /// </summary>
    private static string PathOf(SceneObject obj)
        => obj.Transform.Parent is { } parent ? PathOf(parent.SceneObject) + "/" + obj.Name : obj.Name;

    [Fact]
    public void EverySourceAndSoundDefinition_MixesThroughTheSoundEffectsGroup()
    {
        // Faults are gathered and asserted on once at the end, so a single run reports them
        // together instead of stopping at the first.
        var faults = new List<string>();
        // Names of the templates that audio managers use for pooled sources. The scene loop fills
        // the set and the template loop reads it, so the loops cannot swap places.
        var pooled = new HashSet<string>(StringComparer.Ordinal);
        // The tallies guard against an empty pass: if no component matched the type names below,
        // there would be no faults either.
        var counts = (Sources: 0, Definitions: 0, Managers: 0);
        // JsonDocument rejects comments and trailing commas by default; these options let scene
        // files contain both.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, "scenes"), "*.scene.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            var scene = Path.GetFileName(file);
            foreach (var (path, component) in SceneComponents(doc.RootElement, string.Empty))
            {
                // Types without a case are passed over, but a component with no type property
                // makes GetProperty throw.
                switch (component.GetProperty("type").GetString())
                {
                    case "AudioSource":
                        counts.Sources++;
                        // In a scene, a source with no Output is a fault outright; the allowance
                        // for pooled sources applies to templates only.
                        if (!MixesThroughSoundFxOrMusic(component.TryGetProperty("Output", out var output) ? Group(output) : null))
                        {
                            faults.Add($"{scene}: the audio source at {path} mixes into no sound-effects or music group");
                        }
                        break;
                    case "KAudioManager":
                        counts.Managers++;
                        // The manager hands its pooled sources the sound-effects group when they name none.
                        if (!MixesThroughSoundFxOrMusic(component.TryGetProperty("m_MixerSoundFx", out var group) ? Group(group) : null))
                        {
                            faults.Add($"{scene}: the audio manager at {path} gives its sources no sound-effects group");
                        }
                        if (component.TryGetProperty("mTemplateAudioSource", out var source) && source.TryGetProperty("template", out var template))
                        {
                            pooled.Add(template.GetString()!);
                        }
                        break;
                    case "KAudioParam":
                        counts.Definitions++;
                        // Only the array's length is checked here, whereas the template loop asks
                        // the definition for its first clip.
                        if (!component.TryGetProperty("m_ArrAudioClip", out var clips) || clips.GetArrayLength() == 0)
                        {
                            faults.Add($"{scene}: the sound at {path} has no clip");
                        }
                        break;
                }
            }
        }
        foreach (var (where, root) in TemplateRoots())
        {
            // The root object's name is matched against the template reference as the scene writes
            // it, so the two must agree exactly, case included.
            var isPooledSource = pooled.Contains(root.Name);
            foreach (var source in root.GetComponentsInChildren<AudioSource>(true))
            {
                counts.Sources++;
                // A pooled source is excused only while its Output is null. Once it names a group,
                // that group is checked like any other, and a null Output outside the pool is a
                // fault.
                if (!(isPooledSource && source.Output is null) && !MixesThroughSoundFxOrMusic(source.Output))
                {
                    faults.Add($"{where}: the audio source at {PathOf(source.SceneObject)} mixes into {source.Output?.Name ?? "no group"}");
                }
            }
            foreach (var definition in root.GetComponentsInChildren<KAudioParam>(true))
            {
                counts.Definitions++;
                // A null at any step of this chain leaves no group to judge, so a definition is
                // faulted here only when its source names a wrong one.
                var output = definition.m_AudioSourceTemplate?.GetComponent<AudioSource>()?.Output;
                if (output is not null && !MixesThroughSoundFxOrMusic(output))
                {
                    faults.Add($"{where}: the sound at {PathOf(definition.SceneObject)} plays through a source mixing into {output.Name}");
                }
                if (definition.GetAudioClip(0) is null)
                {
                    faults.Add($"{where}: the sound at {PathOf(definition.SceneObject)} has no clip");
                }
            }
        }
        Assert.True(counts.Sources > 0 && counts.Definitions > 0 && counts.Managers > 0, $"the content has sources, sounds and an audio manager: {counts}");
        Assert.NotEmpty(pooled);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The component and field names come from nameof, so renaming a member breaks the build, while
    /// template names and object paths are plain strings that fail only when the test runs.
    /// </summary>
    public static TheoryData<string, string, string, string> EventSounds => new()
    {
        // Template, object path below its root ("" for the root), component, field.
        { "Player", "", nameof(KHealthAttribute), nameof(KHealthAttribute.m_HurtSound) },
        { "Player", "", nameof(KHealthAttribute), nameof(KHealthAttribute.m_DieSound) },
        { "Player", "", nameof(KMagicShotItemUse), nameof(KItemUseBase.m_UseSound) },
        { "MagicShot", "", nameof(KHitTrigger), nameof(KHitTrigger.m_SoundHit) },
        { "Enemy", "", nameof(KHealthAttribute), nameof(KHealthAttribute.m_HurtSound) },
        { "Enemy", "", nameof(KHealthAttribute), nameof(KHealthAttribute.m_DieSound) },
        { "Enemy", "", nameof(KMeleeItemUse), nameof(KItemUseBase.m_UseSound) },
        { "Enemy", "Model/ArmR/HandR/Blade", nameof(KHitTrigger), nameof(KHitTrigger.m_SoundHit) },
        { "EnemyMage", "", nameof(KHealthAttribute), nameof(KHealthAttribute.m_HurtSound) },
        { "EnemyMage", "", nameof(KHealthAttribute), nameof(KHealthAttribute.m_DieSound) },
        { "EnemyMage", "", nameof(KMagicShotItemUse), nameof(KItemUseBase.m_UseSound) },
        { "EnemyShot", "", nameof(KHitTrigger), nameof(KHitTrigger.m_SoundHit) },
        { "Player", "", nameof(KItemCollection), nameof(KItemCollection.m_SoundPick) },
        { "TrapRotate", "", nameof(KTrapRotate), nameof(KTrapRotate.m_Sound) },
        { "Water", "", nameof(KWaterFallIn), nameof(KWaterFallIn.m_SoundWater) },
        { "PushZone", "", nameof(KTriggerPushLocomotion), nameof(KTriggerPushLocomotion.m_SoundHit) },
        { "PathGap", "", nameof(KStack3D), nameof(KStack3D.m_SoundMove) },
        { "Door", "", nameof(KObjectInteract), nameof(KInteractBase.m_SoundInteract_PhaseDest) },
        { "Gate", "", nameof(KObjectInteract), nameof(KInteractBase.m_SoundInteract_PhaseDest) },
    };

    /// <summary>Level objects that play their own source rather than a sound definition.</summary>
    public static TheoryData<string> EventSources => new() { "TrapHammer", "TrapRollingStone" };

    [Theory]
    [MemberData(nameof(EventSources))]
    public void EachLevelObjectWithItsOwnSource_PlaysASynthesisedClip(string templateName)
    {
        // Passing true takes in inactive objects too. Only the one source this call returns is
        // checked.
        var source = _db.LoadTemplate(templateName)!.Root.GetComponentInChildren<AudioSource>(true);
        Assert.NotNull(source);
        Assert.True(MixesThroughSoundFxOrMusic(source.Output), $"{templateName}'s source mixes through the sound effects");
        AssertSynthesised(source.Clip, templateName);
    }

    [Theory]
    [MemberData(nameof(EventSounds))]
    public void EachGameplayEvent_HasASynthesisedSound(string templateName, string path, string componentType, string field)
    {
        var root = _db.LoadTemplate(templateName)!.Root;
        var obj = path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject;
        Assert.NotNull(obj);
        // The exact class name is compared, so a component of a derived class does not match its
        // base's name in the table.
        var component = obj.GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == componentType);
        Assert.NotNull(component);
        // GetField also finds inherited public fields, which is how m_UseSound, named through
        // KItemUseBase, is read from a KMeleeItemUse.
        var value = component.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component);
        // Turning exactMatch off accepts subclasses of KAudioParam, while an unassigned field
        // still fails because null is an instance of nothing.
        var sound = Assert.IsType<KAudioParam>(value, exactMatch: false);
        // The sound belongs to the character itself, so each copy plays its own.
        Assert.Same(root, sound.Transform.Root.SceneObject);
        AssertSynthesised(sound.GetAudioClip(0), $"{templateName} {componentType}.{field}");
    }

    [Fact]
    public void WinLossCoinsAndButtons_HaveSynthesisedSounds()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Folder, "scenes", "Game.scene.json")), options);
        // The list is searched several times below. Its elements read from the document, which
        // stays open until the method ends.
        var components = SceneComponents(doc.RootElement, string.Empty).ToList();
        // An asset that is not an AudioClip comes back as null, which AssertSynthesised reports
        // under the sound's own label.
        AudioClip? Clip(JsonElement reference) => _db.LoadAsset(reference.GetProperty("asset").GetString()!) as AudioClip;
        // Single demands exactly one such component in the scene, and its path is then used to
        // find its neighbours.
        var (endPath, end) = components.Single(c => c.Component.GetProperty("type").GetString() == nameof(kui_EndMission));
        AssertSynthesised(Clip(end.GetProperty(nameof(kui_EndMission.m_SuccessedClip))), "the win");
        AssertSynthesised(Clip(end.GetProperty(nameof(kui_EndMission.m_FailedClip))), "the loss");
        // Equal paths stand for being on the same object, since a component here carries only its
        // holder's path.
        Assert.Contains(components, c => c.Path == endPath && c.Component.GetProperty("type").GetString() == nameof(AudioSource));
        var (burstPath, _) = components.Single(c => c.Component.GetProperty("type").GetString() == nameof(kui_CoinBurst));
        // The closing slash requires the burst to sit below the panel itself and keeps out a
        // sibling whose name merely begins the same way.
        Assert.StartsWith(endPath + "/Win Panel/", burstPath, StringComparison.Ordinal);
        var burstSound = components.Single(c => c.Path == burstPath && c.Component.GetProperty("type").GetString() == nameof(KAudioParam)).Component;
        AssertSynthesised(Clip(burstSound.GetProperty(nameof(KAudioParam.m_ArrAudioClip))[0]), "the coin burst on a win");
        foreach (var button in new[] { "ButtonDownAudio", "ButtonUpAudio" })
        {
            var template = Assert.IsType<Template>(_db.LoadResource(button, typeof(Template)));
            AssertSynthesised(template.GetComponent<KAudioParam>()?.GetAudioClip(0), button);
        }
    }

    private static void AssertSynthesised(AudioClip? clip, string what)
    {
        // This check must come first, because the two after it read members of the clip.
        Assert.True(clip is not null, $"{what} has a clip");
        Assert.True(clip.Synth is not null, $"{what} is one of our synthesised clips");
        // Both bounds are exclusive, so a clip of exactly 2 s fails.
        Assert.True(clip.Frames > 0 && clip.LengthSeconds is > 0.03f and < 2f, $"{what} is a short sound, {clip.LengthSeconds} s");
    }

    public void Dispose()
    {
        // The engine goes before its data folder, so that it does not outlive the place it was
        // told to keep its data.
        _engine.Dispose();
        // An IOException, such as a file still in use, is swallowed so that leftover temporary
        // files cannot fail a test; other exceptions still surface.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
