namespace Quorvex.Engine.Audio;

/// <summary>One playing instance of a clip on a source (its main clip or a one-shot), owned by the mixer.</summary>
internal sealed class Voice
{
    public AudioSource? Source;
    public AudioClip? Clip;
    public float[] Data = [];
    public int Channels;
    public int Frames;

    /// <summary>Read position in clip frames.</summary>
    public double Position;

    /// <summary>Clip frames per output frame: pitch times the clip's rate over the mixer's.</summary>
    public double Step = 1.0;

    public bool Loop;
    public bool OneShot;
    public float VolumeScale = 1f;
    public bool Paused;
    public bool Finished;

    /// <summary>True until its first gains are set, so it starts at them instead of ramping from silence.</summary>
    public bool Fresh;

    // Output gains of the 2x2 matrix (left/right out from left/right in), now and as targeted for this frame.
    public float Ll, Lr, Rl, Rr;
    public float TargetLl, TargetLr, TargetRl, TargetRr;

    /// <summary>True when it is silent now and at this frame's targets, so mixing it would add nothing.</summary>
    public bool IsSilent => Ll == 0f && Lr == 0f && Rl == 0f && Rr == 0f
        && TargetLl == 0f && TargetLr == 0f && TargetRl == 0f && TargetRr == 0f;

    public void Reset()
    {
        Source = null;
        Clip = null;
        Data = [];
        Position = 0;
        Step = 1;
        Loop = false;
        OneShot = false;
        VolumeScale = 1f;
        Paused = false;
        Finished = false;
        Fresh = true;
        Ll = Lr = Rl = Rr = 0f;
        TargetLl = TargetLr = TargetRl = TargetRr = 0f;
    }
}
