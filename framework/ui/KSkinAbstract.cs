using Quorvex.Engine;

/// <summary>
/// A skin tag for the editor's styling tool: data only, read by nothing in the running game, so the tag
/// disables itself when it starts.
/// </summary>
public abstract class KSkinAbstract : Behaviour
{
    /// <summary>The styled part's name, as the styling tool knows it.</summary>
    public string m_PartName = string.Empty;

    public bool mIsApplied;

    protected override void Start() => Enabled = false;

    /// <summary>Run when the tag is edited: names the part after the tag's type; an unknown type keeps the name.</summary>
    public virtual void UpdatePartName()
    {
    }
}
