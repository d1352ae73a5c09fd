using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A bounded value of a character (health, mana) shown on an attribute bar. <see cref="ModifyValue"/> keeps it
/// within 0..<see cref="m_MaxValue"/>, runs <see cref="ReachZero"/> when it falls to zero and then writes the
/// bar.
/// </summary>
public abstract class KAttributeAbstract : Behaviour
{
    public const string c_NoBarObjectMessage = " m_BarUISceneObject NULL: no bar object";
    public const string c_NoBarMessage = " m_BarUI NULL";
    public const string c_BadMaxMessage = " m_MaxValue must be a number above 0; using ";
    public const string c_BadValueMessage = " m_Value is not a number; using m_MaxValue";
    public const string c_BadDeltaMessage = "ModifyValue: the change is not a number, refused ";
    public const float c_DefaultMaxValue = 100f;

    public float m_Value = 100f;

    public float m_MaxValue = 100f;

    public SceneObject? m_BarUISceneObject;

    [NotAuthored]
    public kui_AttributeBarInterface? m_BarUI;

    /// <summary>The character's hub; filled at creation from the attribute's object or, failing that, its parent.</summary>
    public KLocomotion? m_Loco;

    [NotAuthored]
    public Action? m_OnReachZero;

    [NotAuthored]
    public Action? m_OnReset;

    [NotAuthored]
    public Transform m_Trans = null!;

    /// <summary>Read and written without clamping and without touching the bar.</summary>
    public float Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>The creation step: the transform, the bounds checked, the hub and the bar found.</summary>
    protected override void Awake()
    {
        m_Trans = Transform;
        ValidateBounds();
        if (!m_Loco.IsAlive())
        {
            m_Loco = GetComponent<KLocomotion>() ?? Transform.Parent?.SceneObject.GetComponent<KLocomotion>();
        }
        if (!m_BarUISceneObject.IsAlive())
        {
            Log.Error(SceneObject.Name + c_NoBarObjectMessage, SceneObject);
            m_BarUI = null;
            return;
        }
        m_BarUI = m_BarUISceneObject.GetComponent<kui_AttributeBarInterface>();
        if (m_BarUI is null)
        {
            Log.Error(SceneObject.Name + c_NoBarMessage, SceneObject);
        }
    }

    /// <summary>The start step: the bar shown at the current fraction.</summary>
    protected override void Start()
    {
        if (Bar() is { } bar)
        {
            bar.SetActiveMe(true);
            bar.SetValue(m_Value / m_MaxValue);
        }
    }

    /// <summary>Back to the maximum, the bar full; <see cref="m_OnReset"/> raised.</summary>
    public virtual void Reset()
    {
        m_Value = m_MaxValue;
        Bar()?.SetValue(1f);
        m_OnReset?.Invoke();
    }

    /// <summary>
    /// Adds <paramref name="delta"/> within the bounds. Falling from above 0 to 0 runs <see cref="ReachZero"/>
    /// once; a change that cannot move the value (down at 0, up at the maximum, 0 at 0) does nothing. The bar is
    /// written last.
    /// </summary>
    public void ModifyValue(float delta)
    {
        if (!float.IsFinite(delta))
        {
            Log.Error(c_BadDeltaMessage + delta, this);
            return;
        }
        if ((delta < 0f && m_Value <= 0f) || (delta > 0f && m_Value >= m_MaxValue) || (delta == 0f && m_Value <= 0f))
        {
            return;
        }
        var wasAboveZero = m_Value > 0f;
        m_Value += delta;
        if (m_Value <= 0f)
        {
            m_Value = 0f;
            if (wasAboveZero)
            {
                ReachZero();
            }
        }
        else if (m_Value >= m_MaxValue)
        {
            m_Value = m_MaxValue;
        }
        Bar()?.SetValue(m_Value / m_MaxValue);
    }

    public virtual void ReachZero() => m_OnReachZero?.Invoke();

    protected kui_AttributeBarInterface? Bar()
        => m_BarUI is EngineObject obj && !obj.IsAlive() ? null : m_BarUI;

    private void ValidateBounds()
    {
        if (!(m_MaxValue > 0f) || !float.IsFinite(m_MaxValue))
        {
            Log.Error(SceneObject.Name + c_BadMaxMessage + c_DefaultMaxValue, SceneObject);
            m_MaxValue = c_DefaultMaxValue;
        }
        if (!float.IsFinite(m_Value))
        {
            Log.Error(SceneObject.Name + c_BadValueMessage, SceneObject);
            m_Value = m_MaxValue;
        }
        m_Value = Math.Clamp(m_Value, 0f, m_MaxValue);
    }
}
