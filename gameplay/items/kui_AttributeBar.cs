/*
 * Passes a fraction straight to the image's fill and switches the bar's object on or off; Awake
 * has to cache that object before SetActiveMe can run.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>A screen-space bar: an image filled horizontally to the fraction.</summary>
public class kui_AttributeBar : Behaviour, kui_AttributeBarInterface
{
    public Image? m_BarInner;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public SceneObject m_GO = null!;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_GO = SceneObject;
    }

    /// <summary>
    /// Without a live image the call does nothing; v is handed on as given, with no clamping here.
    /// </summary>
    public virtual void SetValue(float v)
    {
        if (m_BarInner.IsAlive())
        {
            m_BarInner.FillAmount = v;
        }
    }

    public virtual void SetActiveMe(bool v) => m_GO.SetActive(v);

    public virtual SceneObject GetSceneObject() => m_GO;
}
