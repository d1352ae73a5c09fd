using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>An item type: shared by every item of the type and used as a dictionary key by reference.</summary>
public class KItemAsset : DataAsset
{
    public string m_ItemName = string.Empty;

    /// <summary>Shown by the detected-item hint.</summary>
    public string m_Desc = string.Empty;

    /// <summary>Shown in an inventory slot.</summary>
    public Sprite? m_Sprite;
}
