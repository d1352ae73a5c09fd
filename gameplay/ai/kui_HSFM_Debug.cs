using Quorvex.Engine;
using Quorvex.Engine.StateMachine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The state-machine debug overlay: one line with a machine's active state path by name, one with free
/// information. Registered on creation; without one, the static show operations do nothing.
/// </summary>
public class kui_HSFM_Debug : Behaviour
{
    public static kui_HSFM_Debug? s_instance;

    /// <summary>The active state path.</summary>
    public Label? m_TxtInfo;

    /// <summary>Free information.</summary>
    public Label? m_TxtMoreInfo;

    // The path text last turned into names, so that an unchanged path is not converted again.
    private string? _lastPath;

    protected override void Awake() => KSingleTone.Create(ref s_instance!, this, false);

    public void UpdateActiveState(string info) => SetText(m_TxtInfo, info);

    public void UpdateMoreInfo(string info) => SetText(m_TxtMoreInfo, info);

    /// <summary>The machine's active path with each id replaced by its remembered name, joined by "->".</summary>
    public static void ShowActiveState<TId>(StateBase<TId> machine)
    {
        var overlay = s_instance;
        if (!overlay.IsAlive() || machine is null)
        {
            return;
        }
        var path = machine.GetActiveHierarchyPath();
        if (ReferenceEquals(path, overlay._lastPath))
        {
            return;
        }
        overlay._lastPath = path;
        overlay.UpdateActiveState(KStringExtension.MeanHierachyActiveState(path));
    }

    public static void ShowInfo(string info)
    {
        var overlay = s_instance;
        if (overlay.IsAlive())
        {
            overlay.UpdateMoreInfo(info);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    // An unchanged text is not written again, so the label is not laid out again.
    private static void SetText(Label? label, string info)
    {
        if (label.IsAlive() && !string.Equals(label.Text, info, StringComparison.Ordinal))
        {
            label.Text = info;
        }
    }
}
