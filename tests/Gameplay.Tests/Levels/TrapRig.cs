/*
 * Builds traps, their level parameters and sound probes in code for the trap tests. Where a
 * builder has fields to fill, it creates the object inactive, adds the components, sets the fields
 * and then activates it, so that whatever runs on activation finds them set. Hammer and Roller
 * also return a SoundProbe watching the trap's AudioSource. The caller then steps frames itself,
 * or lets RunSequenceTo carry a trap's tween to a chosen time.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Levels;

/// <summary>Writes the game time of every start of its source's sound (a rising edge of playing).</summary>
public sealed class SoundProbe : Behaviour
{
    [NotAuthored]
    public AudioSource? Source;

    [NotAuthored]
    public List<double> StartedAt = [];

    private bool _was;

    protected override void LateUpdate()
    {
        // Sampled once per frame, so a start is stamped with the time of the frame that first sees
        // the sound playing, not the exact moment it began. A restart with no silent frame in
        // between adds no entry.
        var playing = Source.IsAlive() && Source.IsPlaying;
        if (playing && !_was)
        {
            StartedAt.Add(Time.SecondsPrecise);
        }
        _was = playing;
    }
}

/// <summary>Traps, spinners and the level objects they read, built by hand.</summary>
public static class TrapRig
{
    public static KLevelSceneParam Param(float rot1 = 40f, float rot2 = 40f, float push1 = 1f, float push2 = 1f, float roll = 2.3f)
    {
        var obj = new SceneObject("Level Param");
        obj.SetActive(false);
        var param = obj.AddComponent<KLevelSceneParam>();
        param.m_SpeedRotTrap1 = rot1;
        param.m_SpeedRotTrap2 = rot2;
        param.m_HammerPushDuration1 = push1;
        param.m_HammerPushDuration2 = push2;
        param.m_StoneRollingDuration = roll;
        obj.SetActive(true);
        return param;
    }

    public static KGameManager GameManager() => new SceneObject("Game Manager").AddComponent<KGameManager>();

    public static KTrapRotate Rotating(KTrapRotate.TYPE type, KAudioParam? sound = null, Vector3? ownSpeed = null)
    {
        var obj = new SceneObject("Trap Rotate");
        obj.SetActive(false);
        var trap = obj.AddComponent<KTrapRotate>();
        trap.m_Type = type;
        trap.m_Sound = sound;
        // Without an own speed the trap gets zero, so it needs level parameters to turn at all.
        trap.m_Speed = ownSpeed ?? Vector3.Zero;
        obj.SetActive(true);
        return trap;
    }

    /// <summary>A sound definition with a 10 ms silent clip.</summary>
    public static KAudioParam Sound()
    {
        var obj = new SceneObject("Sound");
        obj.SetActive(false);
        var param = obj.AddComponent<KAudioParam>();
        param.m_ArrAudioClip = [Clip()];
        param.mLen = 1;
        obj.SetActive(true);
        return param;
    }

    /// <summary>
    /// 441 samples at 44100 Hz last 10 ms, less than a 60 Hz frame (16.7 ms), so the probe can see
    /// silence between two thuds and count both.
    /// </summary>
    public static AudioClip Clip() => AudioClip.Create("Thud", new float[441], 1, 44100);

    /// <summary>A hammer at <paramref name="position"/> striking by <paramref name="stroke"/> (world), with its sound source and a probe on it.</summary>
    public static (KTrapPush Trap, SoundProbe Sound) Hammer(Vector3 position, Vector3? stroke, float delay1 = 0.5f, float delay2 = 0.5f, Transform? parent = null, Quaternion? rotation = null)
    {
        var obj = new SceneObject("Trap Hammer");
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        // World placement comes after parenting. Parenting afterwards without keeping the world
        // placement would shift the hammer by its parent's position and turn.
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip();
        var trap = obj.AddComponent<KTrapPush>();
        trap.m_Delay1 = delay1;
        trap.m_Delay2 = delay2;
        // A null stroke leaves m_DestTransPos unset, which is how the missing marker case is made.
        if (stroke is { } s)
        {
            var dest = new SceneObject("Dest");
            dest.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            // The marker is a child of the hammer, but its place is set in world space after the
            // hammer's own, so a turned hammer or parent does not bend the stroke.
            dest.Transform.Position = position + s;
            trap.m_DestTransPos = dest.Transform;
        }
        var probe = obj.AddComponent<SoundProbe>();
        probe.Source = source;
        obj.SetActive(true);
        return (trap, probe);
    }

    /// <summary>A rolling stone at <paramref name="position"/> rolling by <paramref name="way"/> (world), its spinning mesh child and a sound probe.</summary>
    public static (KTrapRoll Trap, SoundProbe Sound) Roller(Vector3 position, Vector3? way, bool withMesh = true)
    {
        var obj = new SceneObject("Trap Roll");
        obj.SetActive(false);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip();
        var trap = obj.AddComponent<KTrapRoll>();
        if (way is { } w)
        {
            // This marker has no parent, so it stays put while the stone rolls.
            var end = new SceneObject("End");
            end.Transform.Position = position + w;
            trap.m_DestTrans2 = end.Transform;
        }
        if (withMesh)
        {
            var mesh = new SceneObject("Mesh");
            mesh.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            trap.m_RollTrans = mesh.Transform;
        }
        var probe = obj.AddComponent<SoundProbe>();
        probe.Source = source;
        obj.SetActive(true);
        return (trap, probe);
    }

    /// <summary>Frames until the sequence has played <paramref name="seconds"/> (the first frame at or past it).</summary>
    public static void RunSequenceTo(EngineHost host, Quorvex.Engine.Tweening.Tween sequence, double seconds)
    {
        // The 1e-9 absorbs rounding in the summed frame times, and the frame cap ends the loop for
        // a sequence that does not advance. A sequence already past the time gets no frame. The
        // stop may overshoot by part of a frame, so callers compare against ElapsedSeconds, not
        // the time they asked for.
        for (var i = 0; i < 100000 && sequence.ElapsedSeconds < seconds - 1e-9; i++)
        {
            host.Frame();
        }
    }
}
