using Quorvex.Engine;

/// <summary>A data holder marking its object with one of a few kinds; it switches itself off when it starts.</summary>
public class KTag : Behaviour
{
    public enum TYPE
    {
        Player = 0,
        Enemy = 1,
        NOT_ApplySoundConfigToMe = 2,
        ParentAlign = 3,
    }

    public TYPE m_Tag;

    public bool Compare(TYPE tag) => tag == m_Tag;

    protected override void Start() => Enabled = false;
}
