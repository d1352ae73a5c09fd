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
