using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>An item lying in a level: its type and how many units one pick gives.</summary>
public class KItemObject : Behaviour
{
    public KItemAsset? m_ItemAsset;

    public int m_Anount = 1;

    /// <summary>Deactivate the item's object once it is picked.</summary>
    public bool m_DisableAfterPick = true;

    /// <summary>Set in the editor; the pick does not read them.</summary>
    public KItemAttribute?[] m_ArrAttribute = [];

    [NotAuthored]
    public SceneObject m_GO = null!;

    protected override void Awake() => m_GO = SceneObject;

    /// <summary>Called by the collection that picked the item.</summary>
    public void OnPicked()
    {
        if (m_DisableAfterPick)
        {
            (m_GO ?? SceneObject).SetActive(false);
        }
    }
}
