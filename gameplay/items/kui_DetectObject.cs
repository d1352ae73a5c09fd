using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>A hint that shows the description of the item its channel reports, and a plain mark otherwise.</summary>
public class kui_DetectObject : Behaviour
{
    public KSignalSensor? m_Signal;

    /// <summary>Shown while an item is reported.</summary>
    public Image? m_CenterDetected;

    /// <summary>Shown otherwise.</summary>
    public Image? m_CenterUNDetect;

    public Label? m_TxtDesc;

    [NotAuthored]
    public SceneObject m_GO = null!;

    private KSignalListening _listening;

    protected override void Awake()
    {
        m_GO = SceneObject;
        ShowUndetected();
    }

    protected override void Start()
    {
        _listening.Listen(m_Signal, m_GO, OnDetect);
    }

    protected override void OnDestroy()
    {
        _listening.Stop();
    }

    /// <summary>
    /// A detected, active item shows its description; a loss, or a report about an item no longer active,
    /// restores the plain look; other kinds of target change nothing.
    /// </summary>
    public void OnDetect(KSensorTarget? _target, KSignalSensor.Info _info)
    {
        if (!_target.IsAlive())
        {
            ShowUndetected();
            return;
        }
        if (_target.m_Type != KSensorTarget.TYPE.ITEM_PICK)
        {
            return;
        }
        if (!_info.m_IsDetected || !_target.SceneObject.ActiveInHierarchy)
        {
            ShowUndetected();
            return;
        }
        var item = _target.SceneObject.GetCachedComponent<KItemObject>();
        if (!item.IsAlive())
        {
            return;
        }
        SetEnabled(m_CenterUNDetect, false);
        SetEnabled(m_CenterDetected, true);
        SetEnabled(m_TxtDesc, true);
        if (m_TxtDesc.IsAlive())
        {
            m_TxtDesc.Text = item.m_ItemAsset?.m_Desc ?? string.Empty;
        }
    }

    private void ShowUndetected()
    {
        SetEnabled(m_CenterUNDetect, true);
        SetEnabled(m_CenterDetected, false);
        SetEnabled(m_TxtDesc, false);
    }

    private static void SetEnabled(Behaviour? graphic, bool enabled)
    {
        if (graphic.IsAlive())
        {
            graphic.Enabled = enabled;
        }
    }
}
