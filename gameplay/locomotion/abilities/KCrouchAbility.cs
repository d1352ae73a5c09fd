/*
 * Lowers a character into a crouch and undoes it again. Start shifts the active camera type's
 * offset, shortens the character controller and reports the crouch to the ability parameters.
 * Update then samples the stick into m_HozVerInputOV, which the input override gives out, while
 * the speed override supplies the walking speed. _changedCamType and m_StoredCamHeigh belong
 * together: Start sets both, and RestoreCamera uses them to put the camera back, from OnStop or
 * when the copy is destroyed.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Lowers the body to <see cref="m_NewHeight"/> and walks at <see cref="m_NewSpeed"/>. The camera type active at
/// the start follows the body down; that same camera type gets its height back at the stop (it is shared, so
/// the change shows for every character it films).
/// </summary>
public class KCrouchAbility : KAbilityBase
{
    public const string c_StartMessage = "Start Crouch Abl";
    public const int c_AbilityIndex = 3;

    public float m_NewHeight = 1.3f;
    public float m_NewSpeed = 1f;

    [NotAuthored]
    public float m_StoredCamHeigh;

    // The camera type whose offset the start changed; none when there was no camera.
    private KCameraTypeBase? _changedCamType;

    public override void Init(KLocomotion _locomotion)
    {
        base.Init(_locomotion);
        m_StartType = START_TYPE.MANUAL;
        m_StopType = STOP_TYPE.MANUAL;
    }

    public override bool CanStart() => true;

    public override void Start()
    {
        base.Start();
        var mover = m_Locomotion.IsAlive() && m_Locomotion.m_CharacterController.IsAlive() ? m_Locomotion.m_CharacterController : null;
        // Undoes a change still outstanding from an earlier start; otherwise the lowered offset
        // would be stored as the height to return to.
        RestoreCamera();
        var camType = m_Locomotion.IsAlive() ? m_Locomotion.m_ActiveCamType : null;
        if (camType.IsAlive())
        {
            _changedCamType = camType;
            m_StoredCamHeigh = camType.m_InitDistanceToCharacter.Y;
            // Read before SetHeight below. With a body of 1.8 and a new height of 1.3, the camera
            // offset drops by 0.5; without a mover the difference is 0 and the camera stays.
            var currentHeight = mover?.GetHeight() ?? m_NewHeight;
            camType.m_InitDistanceToCharacter.Y += m_NewHeight - currentHeight;
        }
        mover?.SetHeight(m_NewHeight);
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetMove(false);
            driver.SetMovementSetID(0);
            driver.SetAbilityIndex(c_AbilityIndex);
            driver.SetAbilityChange();
        }
        Log.Info(c_StartMessage);
    }

    public override void Update()
    {
        var input = m_Locomotion.IsAlive() && m_Locomotion.m_InputControl.IsAlive() ? m_Locomotion.m_InputControl : null;
        var stick = input?.GetHozVer() ?? Vector2.Zero;
        // Both sides are squared lengths, so no root is needed; a stick below the threshold counts
        // as released.
        var moving = stick.LengthSquared() >= KLocomotion.c_SqrMoveThreshold;
        m_HozVerInputOV = moving ? stick : Vector2.Zero;
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetMove(moving);
            driver.SetMovementSetID(0);
            // Only the values are refreshed here; the change trigger is raised at the start and
            // the stop alone.
            driver.SetAbilityIndex(c_AbilityIndex);
        }
    }

    public override void OnStop()
    {
        base.OnStop();
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetMovementSetID(0);
            driver.SetMove(false);
            driver.SetAbilityIndex(0);
            driver.SetAbilityChange();
        }
        RestoreCamera();
        if (m_Locomotion.IsAlive() && m_Locomotion.m_CharacterController.IsAlive())
        {
            m_Locomotion.m_CharacterController.RestoreHeight();
        }
    }

    /// <summary>
    /// Discards the incoming input and returns the stick as the last Update filtered it.
    /// </summary>
    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer)
    {
        _hozVer = m_HozVerInputOV;
        return true;
    }

    public override bool IsOverWrite_Gravity(ref float _gravity) => false;

    public override bool IsOverWrite_Speed(ref float _speed)
    {
        _speed = m_NewSpeed;
        return true;
    }

    public override bool IsConcurrent() => true;

    /// <summary>
    /// Covers a copy destroyed in mid-crouch, which would otherwise leave the camera type lowered.
    /// </summary>
    public override void OnCopyDestroy() => RestoreCamera();

    private void RestoreCamera()
    {
        if (_changedCamType.IsAlive())
        {
            _changedCamType.m_InitDistanceToCharacter.Y = m_StoredCamHeigh;
        }
        // Forgetting the camera type makes a second call harmless: it cannot overwrite an offset
        // changed since.
        _changedCamType = null;
    }
}
