using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Cameras;

namespace Quorvex.Vandrel;

/// <summary>Jolts its virtual camera for a moment; the shake runs after the hub placed the camera and before the brain copies it.</summary>
public class KCamShake : Behaviour
{
    /// <summary>Length of a shake, in shake time.</summary>
    public float shakeDuration = 0.3f;

    /// <summary>Largest displacement, in local units.</summary>
    public float shakeAmplitude = 0.5f;

    /// <summary>Shake time runs this many times faster than game time.</summary>
    public float shakeFrequency = 2f;

    [NotAuthored]
    public VirtualCamera? virtualCamera;

    protected override void Awake() => virtualCamera = GetComponent<VirtualCamera>();

    /// <summary>Ends a shake in progress where it is and starts a new one from the camera's current place.</summary>
    public void ShakeCamera()
    {
        StopAllRoutines();
        StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        var trans = Transform;
        var rest = trans.LocalPosition;
        var elapsed = 0f;
        while (elapsed < shakeDuration)
        {
            trans.LocalPosition = rest + (Quorvex.Engine.Random.InsideUnitSphere * shakeAmplitude);
            elapsed += Time.DeltaSeconds * shakeFrequency;
            yield return null;
        }
        trans.LocalPosition = rest;
    }
}
