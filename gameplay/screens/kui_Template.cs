namespace Quorvex.Vandrel;

/// <summary>An empty view that only registers itself: the starting point for new views.</summary>
public class kui_Template : KUIView
{
    public static kui_Template s_Instance = null!;

    protected override void OnViewCreated()
    {
        base.OnViewCreated();
        KSingleTone.Create(ref s_Instance, this, false);
    }
}
