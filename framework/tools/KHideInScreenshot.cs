using Quorvex.Engine;

/// <summary>Marks an object to hide while screenshots are taken; holds data only.</summary>
public class KHideInScreenshot : Behaviour
{
    public bool mInit;
}
