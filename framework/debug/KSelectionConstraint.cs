using Quorvex.Engine;

/// <summary>Editor selection aid: the object to select instead of this one; holds data only.</summary>
public class KSelectionConstraint : Behaviour
{
    public Transform? m_SelectMe;
}
