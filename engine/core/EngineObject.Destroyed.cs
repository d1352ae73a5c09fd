namespace Quorvex.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Raised once for every object as it is destroyed (after its own clean-up; an object's components before
    /// the object itself), so that tables keyed by objects can drop their entries. Handlers run on the
    /// destroying thread, must not throw and must not destroy further objects.
    /// </summary>
    public static event Action<EngineObject>? Destroyed;

    private static void RaiseDestroyed(EngineObject obj)
    {
        var handlers = Destroyed;
        if (handlers is null)
        {
            return;
        }
        try
        {
            handlers(obj);
        }
        catch (Exception e)
        {
            Log.Exception(e, obj);
        }
    }
}
