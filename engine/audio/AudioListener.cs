namespace Quorvex.Engine.Audio;

/// <summary>
/// The ears of the scene: its position and orientation decide how loud 3D sources are and from which side
/// they come. One listener is used, the most recently enabled; when several are active a warning says so.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Engine.Current.GetSystem<AudioSystem>().AddListener(this);

    protected internal override void OnDisable() => Engine.CurrentOrNull?.FindSystem<AudioSystem>()?.RemoveListener(this);
}
