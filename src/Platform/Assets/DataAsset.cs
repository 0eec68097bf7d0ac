namespace Careloom.Platform.Assets;

/// <summary>
/// A shared object loaded from an asset file (a state, a state machine, a scene description, a number holder...).
/// It gets <see cref="OnEnable"/> when loaded and <see cref="OnDisable"/> when unloaded; after unloading it no
/// longer exists. Each bundle carries its own copies: two copies of one asset are different objects.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>True between loading and unloading.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The asset path it was loaded from, or empty for assets made in code.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    /// <summary>Creates an asset in code and loads it (its enable hook runs).</summary>
    public static T Create<T>(string name)
        where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        asset.Load();
        return asset;
    }

    /// <summary>Marks the asset loaded and runs its enable hook; a second call does nothing.</summary>
    public void Load()
    {
        if (IsLoaded || IsDestroyed)
            return;
        IsLoaded = true;
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, $"{GetType().Name} '{Name}' OnEnable");
        }
    }

    /// <summary>Runs the disable hook and unloads the asset; it no longer exists afterwards.</summary>
    public void Unload()
    {
        if (!IsLoaded)
        {
            IsDestroyed = true;
            return;
        }
        IsLoaded = false;
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, $"{GetType().Name} '{Name}' OnDisable");
        }
        IsDestroyed = true;
    }

    /// <summary>Called when the asset is loaded.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called when the asset is unloaded.</summary>
    protected virtual void OnDisable() { }

    /// <inheritdoc />
    public override string Describe() => $"{GetType().Name} '{Name}'";
}
