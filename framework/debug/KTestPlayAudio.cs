/*
 * Play checks the definition first, then the camera, and logs an error and plays nothing if either
 * is missing.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Test component: plays a sound definition at the main camera.</summary>
public class KTestPlayAudio : Behaviour
{
    public const string c_NoMainCameraMessage = "KTestPlayAudio: no main camera to play at";

    public KAudioParam? mAudio;

    public void Play()
    {
        if (!mAudio.IsAlive())
        {
            Log.Error($"{Name}: mAudio NULL", this);
            return;
        }
        // Looked up on each call, so a change of main camera between calls is picked up.
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error(c_NoMainCameraMessage, this);
            return;
        }
        mAudio.PlayAtTransform(camera.Transform, null);
    }
}
