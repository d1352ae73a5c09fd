namespace Quorvex.Engine;

/// <summary>
/// Shared authored data (abilities, items, materials, controllers...). Everything that references an asset
/// shares one instance; <c>Instantiate(asset)</c> makes a private copy.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The content path it was loaded from ("abilities/Jump"), or empty for assets made at run time.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    /// <summary>Called on a fresh copy after its authored fields were copied from <paramref name="original"/>.</summary>
    protected internal virtual void OnCloned(DataAsset original)
    {
    }

    /// <summary>Called once after content has set every authored field.</summary>
    protected internal virtual void OnLoaded()
    {
    }

    /// <summary>
    /// Called once when the asset is destroyed (by <c>Destroy</c> or <c>DestroyImmediate</c>), so that it can
    /// release what it holds. An exception thrown here is logged and the destruction goes on.
    /// </summary>
    protected virtual void OnDestroy()
    {
    }

    private protected sealed override void OnDestroyed()
    {
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>The asset at that content path, shared; null when there is none.</summary>
    public static T? Load<T>(string path) where T : DataAsset => Engine.Current.Content?.LoadAsset(path) as T;
}
