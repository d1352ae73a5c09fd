using Quorvex.Engine.Animation;

/// <summary>A note kept on an animation state; does nothing.</summary>
public class KAnimatorDebug : StateBehaviour
{
    public string m_InfoDebug = string.Empty;
}
