/*
 * Turns button and key presses into requests to a character's locomotion hub. Awake finds the hub
 * on the same object, Start fetches the three abilities from it, and Update polls the input each
 * frame. Crouching and running go through Toggle, a jump is only ever requested to start, and the
 * digit keys go through ChangeCam. Without a living hub, Start and Update do nothing.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;

namespace Quorvex.Vandrel;

/// <summary>
/// A demonstration driver: the input source's "Crouch", "Jump" and "Change Speeds" buttons toggle crouching,
/// start a jump and toggle running; the digit keys 1 to 5 switch camera and movement type together. It runs
/// before the hub, so a request is looped in the same frame.
/// </summary>
public class con_PlayerExample : Behaviour
{
    public const string c_CrouchButton = "Crouch";
    public const string c_JumpButton = "Jump";
    public const string c_ChangeSpeedButton = "Change Speeds";
    public const string c_ChangeSpeedMessage = "Press Change Speed";
    /// <summary>
    /// Find fills {0} with the ability's type name and {1} with the name of the scene object.
    /// </summary>
    public const string c_MissingAbilityMessage = "con_PlayerExample: the character has no {0}; its button is ignored ({1})";
    public const string c_NoHubMessage = "con_PlayerExample: no KLocomotion on ";
    public const string c_NoMovementTypeAtMessage = "con_PlayerExample: no movement type at index ";

    /// <summary>Seconds the camera switches of the digit keys blend over.</summary>
    public const float c_BlendSeconds = 2f;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public KCrouchAbility? m_CrouchAbility;

    [NotAuthored]
    public KJumpAbility? m_JumpAbility;

    [NotAuthored]
    public KRunAbility? m_RunAbility;

    protected override void Awake()
    {
        m_Locomotion = GetComponent<KLocomotion>();
        if (m_Locomotion is null)
        {
            Log.Error(c_NoHubMessage + SceneObject.Name, this);
        }
    }

    protected override void Start()
    {
        if (!m_Locomotion.IsAlive())
        {
            return;
        }
        m_CrouchAbility = Find<KCrouchAbility>();
        m_JumpAbility = Find<KJumpAbility>();
        m_RunAbility = Find<KRunAbility>();
    }

    protected override void Update()
    {
        if (!m_Locomotion.IsAlive())
        {
            return;
        }
        var input = m_Locomotion.m_InputControl;
        if (input.IsAlive())
        {
            // The chain handles one button per frame, with crouch before jump before run. A
            // missing ability fails its own test, so the later buttons still work.
            if (m_CrouchAbility.IsAlive() && input.GetButtonDown(c_CrouchButton))
            {
                Toggle(m_CrouchAbility);
            }
            else if (m_JumpAbility.IsAlive() && input.GetButtonDown(c_JumpButton))
            {
                m_JumpAbility.RequestStart();
            }
            else if (m_RunAbility.IsAlive() && input.GetButtonDown(c_ChangeSpeedButton))
            {
                Log.Info(c_ChangeSpeedMessage);
                Toggle(m_RunAbility);
            }
        }
        // Read straight from the keyboard and outside the input check, so the camera keys work
        // without an input source; if several go down together, the lowest digit wins.
        if (Keyboard.GetKeyDown(Key.Digit1))
        {
            ChangeCam0();
        }
        else if (Keyboard.GetKeyDown(Key.Digit2))
        {
            ChangeCam1();
        }
        else if (Keyboard.GetKeyDown(Key.Digit3))
        {
            ChangeCam2();
        }
        else if (Keyboard.GetKeyDown(Key.Digit4))
        {
            ChangeCam3();
        }
        else if (Keyboard.GetKeyDown(Key.Digit5))
        {
            ChangeCam4();
        }
    }

    /// <summary>
    /// Does nothing when Start found no crouch ability.
    /// </summary>
    public void StatCrouch() => m_CrouchAbility?.RequestStart();

    public void StopCrouch() => m_CrouchAbility?.RequestStop(false);

    public void ChangeCam0() => ChangeCam(0);

    public void ChangeCam1() => ChangeCam(1);

    public void ChangeCam2() => ChangeCam(2);

    public void ChangeCam3() => ChangeCam(3);

    public void ChangeCam4() => ChangeCam(4);

    /// <summary>Makes the movement type at that index active directly, without the hub's switching step.</summary>
    public void ChangeMoveType(int index)
    {
        // A missing hub yields no list, so it ends in the same error as an index out of range or a
        // dead entry.
        var types = m_Locomotion.IsAlive() ? m_Locomotion.m_LstMovementType : null;
        if (types is null || index < 0 || index >= types.Count || !types[index].IsAlive())
        {
            Log.Error(c_NoMovementTypeAtMessage + index, this);
            return;
        }
        // The list can only be non-null if the hub was alive above, which is why the null check is
        // suppressed.
        m_Locomotion!.m_ActiveMovementType = types[index];
    }

    /// <summary>
    /// One index picks both the camera and the movement type, so the two must be set up in matching
    /// order: digit 3, for example, selects index 2 of each.
    /// </summary>
    private void ChangeCam(int index)
    {
        if (!m_Locomotion.IsAlive())
        {
            return;
        }
        m_Locomotion.SetActiveCam(index, 0, c_BlendSeconds);
        m_Locomotion.SetActiveMovementType(index);
    }

    /// <summary>
    /// The running state is asked of the ability itself rather than remembered here, so a stop or
    /// start made elsewhere cannot put the toggle out of step. The stop is requested as not
    /// immediate.
    /// </summary>
    private static void Toggle(KAbilityBase ability)
    {
        if (ability.IsRunning())
        {
            ability.RequestStop(false);
        }
        else
        {
            ability.RequestStart();
        }
    }

    /// <summary>
    /// Start calls this only after checking the hub. A missing ability is logged once here and
    /// returned as null, and Update then skips its button without further messages.
    /// </summary>
    private T? Find<T>() where T : KAbilityBase
    {
        var ability = m_Locomotion!.GetAbility<T>();
        if (ability is null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, c_MissingAbilityMessage, typeof(T).Name, SceneObject.Name), this);
        }
        return ability;
    }
}
