/*
 * Turns a screen press into a detection report. Awake caches the main camera and the result
 * callback; Update passes a press to CheckTap, which requests a ray through that point.
 * ResultRaycast takes the hits and, if LearnTarget accepts the first one's transform, sends the
 * detect event to mWhoReceiveEvent.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>Reports what the player taps on screen: a ray from the main camera through the pressed point.</summary>
public class KTapSensor : KSensorAbstract
{
    public const string c_HitNothingMessage = "Raycast Hit Nothing";
    public const string c_NoCameraMessage = "KTapSensor: no main camera; taps are not checked.";

    public LayerMask m_LayerDetectObj = Physics.DefaultRaycastLayers;

    [NotAuthored]
    public Camera? m_Cam;

    [NotAuthored]
    public Transform? m_CamTrans;

    [NotAuthored]
    public float m_Lenraycast;

    private Action<int, RaycastHit[]>? _onResult;
    /// <summary>
    /// Set on the first tap without a live camera and not reset, so the error is logged once per
    /// sensor, not per tap.
    /// </summary>
    private bool _reportedNoCamera;

    protected override void Awake()
    {
        base.Awake();
        _onResult = ResultRaycast;
        m_Cam = Camera.Main;
        m_CamTrans = m_Cam?.Transform;
        // Read once: a later change to the camera's far plane does not alter the ray length.
        m_Lenraycast = m_Cam?.FarClipPlane ?? 0f;
    }

    protected override void Update()
    {
        if (Pointer.GetButtonDown())
        {
            CheckTap(Pointer.Position);
        }
    }

    public void CheckTap(Vector2 screenPosition)
    {
        if (!m_Cam.IsAlive())
        {
            if (!_reportedNoCamera)
            {
                _reportedNoCamera = true;
                Log.Error(c_NoCameraMessage, SceneObject);
            }
            return;
        }
        var ray = m_Cam.ScreenPointToRay(new Vector3(screenPosition, 0f));
        KRaycastCommand.Raycast(0, ray.Origin, ray.Direction, m_Lenraycast, m_LayerDetectObj, 1, _onResult!);
    }

    public void ResultRaycast(int _id, RaycastHit[] _hits)
    {
        if (mDicTarget is null)
        {
            return;
        }
        // Needs at least one element; a miss is recognised by a null Collider, not by an empty
        // array.
        var hit = _hits[0];
        if (hit.Collider is null)
        {
            if (mShowDebug)
            {
                Log.Error(c_HitNothingMessage, this);
            }
            return;
        }
        var target = hit.Transform;
        if (LearnTarget(target, throughCache: false, logMissing: false, this))
        {
            SendEventDetectTarget(mWhoReceiveEvent, target);
        }
    }
}
