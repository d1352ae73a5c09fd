/*
 * Start writes two independent groups to the animation driver, ability values and slot 0 item, and
 * OnStop zeroes both; with index 0 and the default item ID 100, only the slot 0 group is written.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Plays an attack: the ability parameters when it has an index, and the item of slot 0 when it has one.</summary>
public class KAbilityAttack : KIndexAbility
{
    public const string c_StopMessage = "Stop Attack Ability frame=";

    public int m_Slot0ItemStateIndex = 2;
    public int m_Slot0ItemID = 100;

    public override void Start()
    {
        base.Start();
        var driver = KAbilityParams.Driver(this);
        if (m_AbilityIndex > 0 && driver is not null)
        {
            driver.SetAbilityIndex(m_AbilityIndex);
            driver.SetAbilityInt(m_IntData);
            driver.SetAbilityFloat(m_FloatData);
            // Raised after the index, int and float are set, the order KAbilityParams.Change keeps
            // too.
            driver.SetAbilityChange();
        }
        if (m_Slot0ItemID > 0 && driver is not null)
        {
            driver.Set_Slot0ItemStateIndexChange();
            driver.SetSlot0ItemID(m_Slot0ItemID);
            driver.SetSlot0ItemStateID(m_Slot0ItemStateIndex);
        }
        // The check spares building the message string when logging is off.
        if (Log.Enabled)
        {
            Log.Info(c_StartGeneralMessage + m_AbilityIndex + c_FrameText + m_Frame);
        }
    }

    public override void OnStop()
    {
        base.OnStop();
        if (Log.Enabled)
        {
            Log.Info(c_StopMessage + m_Frame);
        }
        // Clears all five values whichever group Start wrote, and raises neither change.
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetAbilityIndex(0);
            driver.SetAbilityInt(0);
            driver.SetAbilityFloat(0f);
            driver.SetSlot0ItemID(0);
            driver.SetSlot0ItemStateID(0);
        }
    }
}
