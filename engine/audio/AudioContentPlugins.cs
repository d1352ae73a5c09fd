using Quorvex.Engine.Content;

namespace Quorvex.Engine.Audio;

/// <summary>WAV, OGG and MP3 files as audio clips.</summary>
[ContentPlugin]
public sealed class AudioClipFileLoader : ContentFileLoader
{
    public override Type ValueType => typeof(AudioClip);

    public override IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg", ".mp3"];

    public override object Load(ContentFile file) => AudioClip.FromBytes(file.ReadAllBytes(), Path.GetExtension(file.ContentPath), file.Name);
}

/// <summary>
/// A mixer group field, written <c>{"mixer": "audio/Main", "group": "SoundFx"}</c>: groups belong to their
/// mixer asset and are found in it by name.
/// </summary>
[ContentPlugin]
public sealed class MixerGroupConverter : ContentConverter<AudioMixerGroup>
{
    public override AudioMixerGroup? Read(System.Text.Json.JsonElement json, ContentReadContext context)
    {
        if (json.ValueKind != System.Text.Json.JsonValueKind.Object
            || !json.TryGetProperty("mixer", out var mixerPath) || mixerPath.ValueKind != System.Text.Json.JsonValueKind.String
            || !json.TryGetProperty("group", out var groupName) || groupName.ValueKind != System.Text.Json.JsonValueKind.String)
        {
            throw new ContentValueException("a mixer group is written {\"mixer\": \"path of the mixer asset\", \"group\": \"group name\"}");
        }
        var mixer = context.Content.LoadAsset(mixerPath.GetString()!) as AudioMixer
            ?? throw new ContentValueException($"'{mixerPath.GetString()}' is not a mixer asset");
        return mixer.FindGroup(groupName.GetString()!)
            ?? throw new ContentValueException($"mixer '{mixerPath.GetString()}' has no group '{groupName.GetString()}'");
    }
}
