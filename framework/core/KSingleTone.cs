using Quorvex.Engine;

/// <summary>
/// Singleton registration of the managers. Each manager calls <see cref="Create"/> when it is created; the
/// first live instance keeps the slot and any later one removes its whole object.
/// </summary>
public class KSingleTone : Behaviour
{
    public const string c_DuplicateMessage = "Destroy when created instance:";

    /// <summary>
    /// Registers <paramref name="candidate"/> in <paramref name="instance"/>. Returns true when the candidate was
    /// a duplicate: its object is then on its way out and the caller must skip the rest of its creation work.
    /// With <paramref name="keepInAllScense"/> the kept instance becomes a root object that survives scene loads.
    /// </summary>
    public static bool Create<T>(ref T instance, T candidate, bool keepInAllScense) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (!instance.IsAlive())
        {
            instance = candidate;
        }
        else if (!ReferenceEquals(instance, candidate))
        {
            var duplicateObject = candidate.SceneObject;
            Log.Error(c_DuplicateMessage + duplicateObject.Name, duplicateObject);
            // The object goes at the end of the frame; until then the duplicate gets no start or per-frame call.
            if (candidate is Behaviour behaviour)
            {
                behaviour.Enabled = false;
            }
            Destroy(duplicateObject);
            return true;
        }
        if (keepInAllScense)
        {
            Scenes.KeepAcrossLoads(instance.SceneObject);
        }
        return false;
    }
}
