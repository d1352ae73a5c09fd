using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The shape of the abilities that only play an animation: their index and data go to the ability
/// parameters at the start and back to 0 at the stop. They override nothing.
/// </summary>
public abstract class KIndexAbility : KAbilityBase
{
    public const string c_StartGeneralMessage = "Start General Abl indexAbility=";
    public const string c_StopGeneralMessage = "Stop General Ability frame=";
    public const string c_FrameText = " Frame=";

    public int m_AbilityIndex;
    public int m_IntData;
    public float m_FloatData;

    public override bool CanStart() => true;

    public override void Update()
    {
    }

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer) => false;

    public override bool IsOverWrite_Gravity(ref float _gravity) => false;

    public override bool IsOverWrite_Speed(ref float _speed) => false;

    public override bool IsOverWrite_LocalInput(ref Vector2 _localInput) => false;

    public override bool IsConcurrent() => true;

    /// <summary>The three ability parameters from the fields, then the change trigger.</summary>
    protected void WriteStart(string message)
    {
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetAbilityIndex(m_AbilityIndex);
            driver.SetAbilityInt(m_IntData);
            driver.SetAbilityFloat(m_FloatData);
            driver.SetAbilityChange();
        }
        if (Log.Enabled)
        {
            Log.Info(message + m_AbilityIndex + c_FrameText + m_Frame);
        }
    }

    /// <summary>The three ability parameters back to 0, without a trigger.</summary>
    protected void WriteStop()
    {
        if (Log.Enabled)
        {
            Log.Info(c_StopGeneralMessage + m_Frame);
        }
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetAbilityIndex(0);
            driver.SetAbilityInt(0);
            driver.SetAbilityFloat(0f);
        }
    }
}

/// <summary>Plays the death animation (index 4).</summary>
public class KDieAbility : KIndexAbility
{
    public const string c_StartMessage = "Start Die Ability indexAbility=";

    public KDieAbility()
    {
        m_AbilityIndex = 4;
        m_IntData = 4;
    }

    public override void Start()
    {
        base.Start();
        WriteStart(c_StartMessage);
    }

    public override void OnStop()
    {
        base.OnStop();
        WriteStop();
    }
}

/// <summary>Plays the revival animation (index 5).</summary>
public class KReviveAbility : KIndexAbility
{
    public KReviveAbility() => m_AbilityIndex = 5;

    public override void Start()
    {
        base.Start();
        WriteStart(c_StartGeneralMessage);
    }

    public override void OnStop()
    {
        base.OnStop();
        WriteStop();
    }
}

/// <summary>Plays a designer-chosen animation by index.</summary>
public class KGeneralAbility : KIndexAbility
{
    public override void Start()
    {
        base.Start();
        WriteStart(c_StartGeneralMessage);
    }

    public override void OnStop()
    {
        base.OnStop();
        WriteStop();
    }
}
