using System.Collections;
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// The hub of one character. It owns the character's copies of its abilities and movement types and, every
/// frame, turns the stick into a rotation and a displacement: input, then the abilities with their overrides
/// (each running ability may override what those before it left), then the movement type, then smoothing,
/// then the body mover. It runs after the input sources, so it reads this frame's stick.
/// </summary>
[ExecutionOrder(c_ExecutionOrder)]
public partial class KLocomotion : Behaviour
{
    public const int c_ExecutionOrder = 10;

    public const string c_AbilityTypeFormat = "Quorvex.Vandrel.{0}";
    public const string c_AbilityNullMessage = "Ability NULL";
    public const string c_NotFoundMessage = "NOT FOUND ";
    public const string c_UseGetAbilityMessage = "Should use GetAbility for more performence";
    public const string c_MultiNullMessage = "m_DicAbilityMulti[key] NULL";
    public const string c_NeedCameraManagerMessage = "Need assign KCameraTypeManager";
    public const string c_NoMovementTypeMessage = " m_LstMovementType.Count=0";
    public const string c_SameCameraMessage = "Not change CamType. It's already exist";
    public const string c_NoCamTypeMessage = "ActiveCamType NULL";
    public const string c_NoCameraAtMessage = "SetActiveCam: no camera at index ";
    public const string c_NoMovementTypeAtMessage = "SetActiveMovementType: no movement type at index ";
    public const string c_EmptyAbilitySlotMessage = " m_LstAbility has an empty slot at index ";
    public const string c_EmptyMovementSlotMessage = " m_LstMovementType has an empty slot at index ";
    public const string c_NoMoverMessage = " KLocomotion: m_CharacterController NULL";
    public const string c_NoAnimationMessage = " KLocomotion: m_Animation NULL";
    public const string c_NoInputMessage = " KLocomotion: m_InputControl NULL";
    public const string c_BadForceMessage = "AddForce: the force is not finite, refused ";
    public const string c_BadPositionMessage = "SetPosition: the position is not finite, refused ";
    public const string c_BadSpeedMessage = " KLocomotion: the speed is not finite, refused ";

    /// <summary>Below this squared length the stick counts as released.</summary>
    public const float c_SqrMoveThreshold = 9.9999994e-11f;

    /// <summary>The smoothing rate of the displacement, per second.</summary>
    public const float c_SmoothRate = 10f;

    /// <summary>The point at the character's feet; the jump ability casts its ground ray from it.</summary>
    public Transform? m_FeetPos;

    /// <summary>The layers <see cref="Raycast"/> hits.</summary>
    public LayerMask m_SolidLayer;

    [NotAuthored]
    public LayerMask m_CharacterLayer;

    public bool m_UseGravity = true;

    /// <summary>Vertical speed in units per second while <see cref="m_UseGravity"/> is set; not accumulated.</summary>
    public float m_Gravity = -9.8f;

    public List<KMovementTypeBase?>? m_LstMovementType = [];

    [NotAuthored]
    public KMovementTypeBase? m_ActiveMovementType;

    public List<KCameraTypeComp?>? m_LstCamera = [];

    [NotAuthored]
    public KCameraTypeComp? m_ActiveCam;

    [NotAuthored]
    public KCameraTypeBase? m_ActiveCamType;

    /// <summary>The abilities in the order in which they run each frame.</summary>
    public List<KAbilityBase?>? m_LstAbility = [];

    /// <summary>Base horizontal speed, units per second.</summary>
    public float m_InitSpeed = 2f;

    [NotAuthored]
    public float m_RealSpeed;

    /// <summary>May be preset; at start the last enabled source on the object takes its place.</summary>
    public KInputGamepadBase? m_InputControl;

    [NotAuthored]
    public KCharacterControllerBase? m_CharacterController;

    [NotAuthored]
    public KAnimationLocomotion? m_Animation;

    public bool m_UseTimeScale;
    public float m_TimeScale = 1f;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public SceneObject m_GO = null!;

    [NotAuthored]
    public Vector3 m_WVelSmooth;

    [NotAuthored]
    public float m_TimeStopMove;

    [NotAuthored]
    public bool m_IsMoving;

    [NotAuthored]
    public bool m_AblOV_RawHozVer;

    [NotAuthored]
    public bool m_AblOV_Gravity;

    [NotAuthored]
    public bool m_AblOV_Speed;

    [NotAuthored]
    public bool m_AblOV_Rot;

    [NotAuthored]
    public bool m_AblOV_WorldHozVer;

    [NotAuthored]
    public bool m_AblOV_LocalHozVer;

    [NotAuthored]
    public bool m_AblOV_WorldDirection;

    [NotAuthored]
    public int m_AbilityRunningCount;

    [NotAuthored]
    public Vector2 m_RawHozVer;

    [NotAuthored]
    public Vector3 m_WorldHozVer;

    [NotAuthored]
    public Vector2 m_LHozVer;

    [NotAuthored]
    public Quaternion m_RotDesired = Quaternion.Identity;

    /// <summary>This frame's world direction; after the displacement step, this frame's unsmoothed displacement.</summary>
    [NotAuthored]
    public Vector3 m_WorldDirection;

    /// <summary>The model's renderers, hidden for first-person cameras; collected from the children when left empty.</summary>
    public Renderer?[]? m_ArrSkinMesh = [];

    [NotAuthored]
    public Dictionary<Type, KAbilityBase>? m_DicAbilitySingle;

    [NotAuthored]
    public Dictionary<Type, List<KAbilityBase>?>? m_DicAbilityMulti;

    [NotAuthored]
    public bool m_IsCamReady;

    /// <summary>External displacement for the next frame; a second call in a frame replaces the first.</summary>
    [NotAuthored]
    public Vector3 m_Force;

    private bool _paused;
    private bool _reportedBadSpeed;

    // The speed the abilities left this frame.
    private float _frameSpeed;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_GO = SceneObject;
        m_RotDesired = m_Trans.Rotation;
        m_CharacterController = GetComponent<KCharacterControllerBase>();
        m_Animation = GetComponentInChildren<KAnimationLocomotion>(includeInactive: true);
        m_CharacterLayer = 1 << m_GO.Layer;
        if (m_ArrSkinMesh is null || m_ArrSkinMesh.Length == 0)
        {
            m_ArrSkinMesh = GetComponentsInChildren<Renderer>(includeInactive: true);
        }
        PrepareMovement();
        if (m_LstCamera is null || m_LstCamera.Count == 0)
        {
            // The camera manager fills the list later; this only reminds.
            Log.Error(c_NeedCameraManagerMessage);
        }
        PrepareAbility();
    }

    protected override void Start()
    {
        foreach (var source in GetComponents<KInputGamepadBase>())
        {
            if (source.Enabled)
            {
                m_InputControl = source;
            }
        }
        // The abilities were prepared before the source was chosen.
        if (m_LstAbility is not null)
        {
            foreach (var ability in m_LstAbility)
            {
                if (ability.IsAlive())
                {
                    ability.m_InputControl = m_InputControl;
                }
            }
        }
        ReportMissingParts();
        Enabled = false;
        StartRoutine(StartLate_IE());
    }

    /// <summary>Waits one frame, then enables the hub (unless it was paused meanwhile).</summary>
    public IEnumerator StartLate_IE()
    {
        yield return null;
        if (!_paused)
        {
            StartLate();
        }
    }

    public void StartLate() => Enabled = true;

    protected override void Update()
    {
        if (CameraStepsReady())
        {
            m_ActiveCamType!.UpdateCameraRot(m_Trans);
        }
        AblityAndMovement();
        if (CameraStepsReady())
        {
            m_ActiveCamType!.UpdateCameraPos(m_Trans);
        }
        m_IsMoving = false;
    }

    protected override void OnDestroy()
    {
        if (m_LstAbility is not null)
        {
            foreach (var ability in m_LstAbility)
            {
                if (ability.IsAlive())
                {
                    ability.OnCopyDestroy();
                    DestroyImmediate(ability);
                }
            }
        }
        m_LstAbility = null;
        m_LstCamera = null;
        if (m_LstMovementType is not null)
        {
            foreach (var movementType in m_LstMovementType)
            {
                DestroyImmediate(movementType);
            }
        }
        m_LstMovementType = null;
        m_ActiveMovementType = null;
        m_ArrSkinMesh = null;
        m_DicAbilitySingle = null;
        m_DicAbilityMulti = null;
    }

    /// <summary>Input, abilities with their overrides, movement type, smoothing, body mover.</summary>
    public void AblityAndMovement()
    {
        m_RawHozVer = Input() is { } input ? input.GetHozVer() : Vector2.Zero;
        var frameGravity = RunAbilities();

        var animation = m_Animation.IsAlive() ? m_Animation : null;
        if (m_RawHozVer.LengthSquared() < c_SqrMoveThreshold)
        {
            m_IsMoving = false;
            m_TimeStopMove = Time.Seconds;
            animation?.StopMove();
        }
        else
        {
            m_IsMoving = true;
        }
        m_RealSpeed = FiniteSpeed(m_AblOV_Speed ? _frameSpeed : m_InitSpeed);

        if (m_ActiveMovementType.IsAlive())
        {
            ApplyMovementType(m_ActiveMovementType, animation);
        }
        Displace(frameGravity);
    }

    /// <summary>
    /// Loops the abilities in list order and lets each running one override what those before it left; the
    /// overrides are then taken into the hub. Answers this frame's gravity.
    /// </summary>
    private float RunAbilities()
    {
        m_AblOV_RawHozVer = false;
        m_AblOV_Gravity = false;
        m_AblOV_Speed = false;
        m_AblOV_Rot = false;
        m_AblOV_WorldHozVer = false;
        m_AblOV_LocalHozVer = false;
        m_AblOV_WorldDirection = false;
        m_AbilityRunningCount = 0;
        var hozVer = m_RawHozVer;
        var gravity = m_Gravity;
        var speed = m_InitSpeed;
        var rot = m_RotDesired;
        var worldHozVer = m_WorldHozVer;
        var localHozVer = Vector2.Zero;
        var worldDirection = Vector3.Zero;

        var abilities = m_LstAbility;
        var count = abilities?.Count ?? 0;
        for (var i = 0; i < count; i++)
        {
            var ability = abilities![i];
            if (!ability.IsAlive() || (m_AbilityRunningCount != 0 && !ability.IsConcurrent()))
            {
                continue;
            }
            ability.Loop();
            if (!ability.IsRunning())
            {
                continue;
            }
            m_AbilityRunningCount++;
            m_AblOV_RawHozVer |= ability.IsOverWrite_HozVerInput(ref hozVer);
            m_AblOV_Gravity |= ability.IsOverWrite_Gravity(ref gravity);
            m_AblOV_Speed |= ability.IsOverWrite_Speed(ref speed);
            // The rotation hook gets the stick as read, not an earlier ability's override of it.
            ability.IsOverWrite_Rotation(out var overWriteRot, out var overWriteWorldHozVer, m_RawHozVer, ref rot, ref worldHozVer);
            m_AblOV_Rot |= overWriteRot;
            m_AblOV_WorldHozVer |= overWriteWorldHozVer;
            m_AblOV_LocalHozVer |= ability.IsOverWrite_LocalInput(ref localHozVer);
            m_AblOV_WorldDirection |= ability.IsOverWrite_WorldDirection(ref worldDirection);
        }

        if (m_AblOV_RawHozVer)
        {
            m_RawHozVer = hozVer;
        }
        if (m_AblOV_Rot)
        {
            m_RotDesired = rot;
            m_WorldHozVer = worldHozVer;
        }
        if (m_AblOV_LocalHozVer)
        {
            m_LHozVer = localHozVer;
        }
        if (m_AblOV_WorldDirection)
        {
            m_WorldDirection = worldDirection;
        }
        _frameSpeed = speed;
        return m_AblOV_Gravity ? gravity : m_Gravity;
    }

    /// <summary>The desired rotation and world stick, then, with input, the world direction, the local input and the blend.</summary>
    private void ApplyMovementType(KMovementTypeBase movementType, KAnimationLocomotion? animation)
    {
        if (m_AblOV_Rot || m_AblOV_WorldHozVer)
        {
            // An ability's claim wins; a world-stick claim without a rotation claim keeps last frame's world stick.
            var typeWorldHozVer = m_WorldHozVer;
            var typeRot = m_RotDesired;
            movementType.UpdateDesiredRot(m_RawHozVer, ref typeWorldHozVer, ref typeRot);
            if (!m_AblOV_Rot)
            {
                m_RotDesired = typeRot;
            }
            if (!m_AblOV_WorldHozVer)
            {
                m_WorldHozVer = typeWorldHozVer;
            }
        }
        else
        {
            movementType.UpdateDesiredRot(m_RawHozVer, ref m_WorldHozVer, ref m_RotDesired);
        }
        if (!m_IsMoving)
        {
            return;
        }
        if (!m_AblOV_WorldDirection)
        {
            movementType.UpdateWorldDirection(m_RawHozVer, m_WorldHozVer, m_RotDesired, out m_WorldDirection);
        }
        if (!m_AblOV_LocalHozVer)
        {
            movementType.UpdateLocalHozVer(m_RawHozVer, m_WorldHozVer, m_RotDesired, out m_LHozVer);
        }
        animation?.Moving(m_LHozVer, m_RealSpeed);
    }

    /// <summary>This frame's displacement (direction by speed and time; gravity a speed, not accumulated), smoothed, then moved.</summary>
    private void Displace(float frameGravity)
    {
        var dt = GetDeltaTime();
        var scale = m_RealSpeed * dt;
        if (!m_IsMoving && !m_AblOV_WorldDirection && MathF.Abs(scale) >= 1f)
        {
            // The target of a released stick is last frame's displacement scaled again: it must only shrink.
            scale = 0f;
        }
        m_WorldDirection.X *= scale;
        m_WorldDirection.Z *= scale;
        m_WorldDirection.Y = m_UseGravity ? frameGravity * dt : 0f;

        var t = MathX.Clamp01(c_SmoothRate * Time.DeltaSeconds);
        m_WVelSmooth = m_WVelSmooth + ((m_WorldDirection - m_WVelSmooth) * t) + m_Force;
        m_Force = Vector3.Zero;

        m_Trans.Rotation = m_RotDesired;
        if (m_CharacterController.IsAlive())
        {
            m_CharacterController.Move(m_WVelSmooth.X, m_WVelSmooth.Y, m_WVelSmooth.Z);
        }
    }

    /// <summary>The first copy of the ability class with that short name, or none.</summary>
    public KAbilityBase? GetAbility(string _abilityType)
    {
        var type = KStringToType.GetType(string.Format(CultureInfo.InvariantCulture, c_AbilityTypeFormat, _abilityType));
        if (type is not null && m_DicAbilitySingle is not null && m_DicAbilitySingle.TryGetValue(type, out var ability))
        {
            return ability;
        }
        Log.Error(c_AbilityNullMessage);
        return null;
    }

    /// <summary>The first copy of that class, or none; <paramref name="_id"/> is not used.</summary>
    public KAbilityBase? GetAbility(Type _type, int _id = 0)
        => m_DicAbilitySingle is not null && m_DicAbilitySingle.TryGetValue(_type, out var ability) ? ability : null;

    /// <summary>The first copy whose class is <typeparamref name="T"/>, or none; <paramref name="_id"/> is not used.</summary>
    public T? GetAbility<T>(int _id = 0) where T : KAbilityBase => GetAbility(typeof(T), _id) as T;

    /// <summary>Every copy of the ability class with that short name, in list order, or none.</summary>
    public KAbilityBase[]? GetAbilities(string _abilityType)
    {
        var type = KStringToType.GetType(string.Format(CultureInfo.InvariantCulture, c_AbilityTypeFormat, _abilityType));
        if (type is null)
        {
            Log.Error(c_NotFoundMessage + _abilityType);
            return null;
        }
        return GetAbilities(type);
    }

    /// <summary>Every copy of that class, in list order, or none.</summary>
    public KAbilityBase[]? GetAbilities(Type _type)
    {
        if (m_DicAbilityMulti is not null && m_DicAbilityMulti.TryGetValue(_type, out var list))
        {
            if (list is null)
            {
                Log.Error(c_MultiNullMessage);
                return null;
            }
            return [.. list];
        }
        if (m_DicAbilitySingle is not null && m_DicAbilitySingle.TryGetValue(_type, out var single))
        {
            Log.Error(c_UseGetAbilityMessage);
            return [single];
        }
        Log.Error(c_NotFoundMessage + _type.Name);
        return null;
    }

    public T[]? GetAbilities<T>() where T : KAbilityBase
    {
        var all = GetAbilities(typeof(T));
        if (all is null)
        {
            return null;
        }
        var typed = new T[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            typed[i] = (T)all[i];
        }
        return typed;
    }

    /// <summary>
    /// Makes the camera at <paramref name="_camIndex"/> active with its behaviour at
    /// <paramref name="_camTypeIndex"/>, blending over <paramref name="_blendTime"/> seconds. A bad index, or a
    /// camera without that behaviour, is reported and changes nothing.
    /// </summary>
    public void SetActiveCam(int _camIndex, int _camTypeIndex, float _blendTime)
    {
        var cameras = m_LstCamera;
        if (cameras is null || _camIndex < 0 || _camIndex >= cameras.Count || !cameras[_camIndex].IsAlive())
        {
            Log.Error(c_NoCameraAtMessage + _camIndex);
            return;
        }
        var camera = cameras[_camIndex]!;
        if (ReferenceEquals(m_ActiveCam, camera))
        {
            Log.Error(c_SameCameraMessage);
            return;
        }
        if (camera.GetCamType(_camTypeIndex) is null)
        {
            Log.Error(c_NoCamTypeMessage);
            return;
        }
        if (m_ActiveCam.IsAlive())
        {
            m_ActiveCam.DisableCam();
        }
        m_ActiveCam = camera;
        m_ActiveCamType = camera.SetActiveCamType(_camTypeIndex, _blendTime);
        if (m_ActiveCamType is null)
        {
            Log.Error(c_NoCamTypeMessage);
            return;
        }
        ShowSkinMesh(m_ActiveCamType.m_Type != KCameraTypeBase.TYPE.FIRST_PERSON);
    }

    /// <summary>Called by the camera manager once it has filled <see cref="m_LstCamera"/>.</summary>
    public void OnPrepareCamera()
    {
        SetActiveCam(0, 0, 2f);
        if (!m_ActiveCam.IsAlive())
        {
            Log.Error(c_NeedCameraManagerMessage);
        }
        m_IsCamReady = true;
    }

    public void ShowSkinMesh(bool _show)
    {
        if (m_ArrSkinMesh is null)
        {
            return;
        }
        foreach (var renderer in m_ArrSkinMesh)
        {
            if (renderer.IsAlive())
            {
                renderer.Enabled = _show;
            }
        }
    }

    /// <summary>Makes the movement-type copy at that index active, starting from the current desired rotation.</summary>
    public void SetActiveMovementType(int _index)
    {
        var types = m_LstMovementType;
        if (types is null || _index < 0 || _index >= types.Count || !types[_index].IsAlive())
        {
            Log.Error(c_NoMovementTypeAtMessage + _index);
            return;
        }
        m_ActiveMovementType = types[_index];
        m_ActiveMovementType!.ResetAfterSwitchMovement(m_RotDesired);
    }

    public void SetEnableCurrentCam(bool _enable)
    {
        if (m_ActiveCam.IsAlive())
        {
            m_ActiveCam.Enabled = _enable;
        }
    }

    /// <summary>A disabled source reads zero.</summary>
    public void SetEnableInputGamepad(bool _enable)
    {
        if (m_InputControl.IsAlive())
        {
            m_InputControl.Enabled = _enable;
        }
    }

    /// <summary>An external displacement for the next frame; a second call in the same frame replaces the first.</summary>
    public void AddForce(Vector3 _force)
    {
        if (!IsFinite(_force))
        {
            Log.Error(c_BadForceMessage + _force, this);
            return;
        }
        m_Force = _force;
    }

    /// <summary>Teleports through the body mover.</summary>
    public void SetPosition(Vector3 _pos)
    {
        if (!IsFinite(_pos))
        {
            Log.Error(c_BadPositionMessage + _pos, this);
            return;
        }
        if (m_CharacterController.IsAlive())
        {
            m_CharacterController.SetPosition(_pos);
        }
    }

    /// <summary>Turns the character at once: the transform, the desired rotation and the movement type's start.</summary>
    public void SetRotation(Quaternion _rot)
    {
        m_Trans.Rotation = _rot;
        m_RotDesired = _rot;
        if (m_ActiveMovementType.IsAlive())
        {
            m_ActiveMovementType.ResetAfterSwitchMovement(_rot);
        }
    }

    /// <summary>A ray of length <paramref name="_len"/> against <see cref="m_SolidLayer"/>.</summary>
    public bool Raycast(Vector3 _origin, Vector3 _direction, out RaycastHit _hit, float _len)
        => Physics.Raycast(_origin, _direction, out _hit, _len, m_SolidLayer);

    public float GetSpeed() => m_RealSpeed;

    public Vector3 GetVelocity() => m_CharacterController.IsAlive() ? m_CharacterController.GetVelocity() : Vector3.Zero;

    public bool IsGrounded() => m_CharacterController.IsAlive() && m_CharacterController.IsGrounded();

    public Vector3 GetLastRawHozVerInput() => new(m_RawHozVer.X, m_RawHozVer.Y, 0f);

    public Vector3 GetLastWorldDirection() => m_WorldDirection;

    public KCameraTypeComp? GetActiveCam() => m_ActiveCam;

    public KCameraTypeBase? GetActiveCamType() => m_ActiveCamType;

    /// <summary>The frame time, times <see cref="m_TimeScale"/> when <see cref="m_UseTimeScale"/> is set.</summary>
    public float GetDeltaTime() => m_UseTimeScale ? Time.DeltaSeconds * m_TimeScale : Time.DeltaSeconds;

    /// <summary>The game time, times <see cref="m_TimeScale"/> when <see cref="m_UseTimeScale"/> is set.</summary>
    public float GetTime() => m_UseTimeScale ? Time.Seconds * m_TimeScale : Time.Seconds;

    /// <summary>Disables the hub (no ability runs, nothing moves), then pauses the body mover.</summary>
    public void Pause()
    {
        _paused = true;
        Enabled = false;
        if (m_CharacterController.IsAlive())
        {
            m_CharacterController.Pause();
        }
    }

    public void Resume()
    {
        _paused = false;
        Enabled = true;
        if (m_CharacterController.IsAlive())
        {
            m_CharacterController.Resume();
        }
    }

    public bool IsPause() => !Enabled;

    public void Reset()
    {
        StopAllAbility();
        if (m_CharacterController.IsAlive())
        {
            m_CharacterController.Reset();
        }
        SetEnableCurrentCam(true);
    }

    /// <summary>Stops every ability at once, in list order.</summary>
    public void StopAllAbility()
    {
        if (m_LstAbility is null)
        {
            return;
        }
        foreach (var ability in m_LstAbility)
        {
            if (ability.IsAlive())
            {
                ability.RequestStop(true);
            }
        }
    }

    private void PrepareMovement()
    {
        var types = m_LstMovementType ??= [];
        for (var i = 0; i < types.Count; i++)
        {
            if (!types[i].IsAlive())
            {
                Log.Error(m_GO.Name + c_EmptyMovementSlotMessage + i, m_GO);
                types[i] = null;
                continue;
            }
            var copy = Instantiate(types[i]!);
            types[i] = copy;
            copy.Init(m_Trans, this);
        }
        if (types.Count == 0)
        {
            Log.Error(m_GO.Name + c_NoMovementTypeMessage, m_GO);
            m_ActiveMovementType = null;
            return;
        }
        m_ActiveMovementType = types[0];
    }

    private void PrepareAbility()
    {
        var abilities = m_LstAbility ??= [];
        m_DicAbilitySingle = [];
        m_DicAbilityMulti = [];
        var count = abilities.Count;
        for (var i = 0; i < count; i++)
        {
            if (!abilities[i].IsAlive())
            {
                Log.Error(m_GO.Name + c_EmptyAbilitySlotMessage + i, m_GO);
                abilities[i] = null;
                continue;
            }
            var copy = Instantiate(abilities[i]!);
            abilities[i] = copy;
            var type = copy.GetType();
            if (!m_DicAbilitySingle.TryGetValue(type, out var first))
            {
                m_DicAbilitySingle.Add(type, copy);
            }
            else if (m_DicAbilityMulti.TryGetValue(type, out var list) && list is not null)
            {
                list.Add(copy);
            }
            else
            {
                m_DicAbilityMulti[type] = [first, copy];
            }
            copy.Init(this);
        }
    }

    private bool CameraStepsReady()
        => m_IsCamReady && m_ActiveCam.IsAlive() && m_ActiveCam.Enabled && m_ActiveCamType.IsAlive();

    private KInputGamepadBase? Input() => m_InputControl.IsAlive() ? m_InputControl : null;

    private float FiniteSpeed(float speed)
    {
        if (float.IsFinite(speed))
        {
            return speed;
        }
        if (!_reportedBadSpeed)
        {
            _reportedBadSpeed = true;
            Log.Error(m_GO.Name + c_BadSpeedMessage + speed, this);
        }
        return float.IsFinite(m_InitSpeed) ? m_InitSpeed : 0f;
    }

    private void ReportMissingParts()
    {
        if (!m_CharacterController.IsAlive())
        {
            Log.Error(m_GO.Name + c_NoMoverMessage, this);
        }
        if (!m_Animation.IsAlive())
        {
            Log.Error(m_GO.Name + c_NoAnimationMessage, this);
        }
        if (!m_InputControl.IsAlive())
        {
            Log.Error(m_GO.Name + c_NoInputMessage, this);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
