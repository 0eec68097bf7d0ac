namespace Careloom.Platform.Storage;

/// <summary>The program's folders: packaged read-only assets next to the program, and a per-user persistent data folder.</summary>
public sealed class AppPaths
{
    /// <summary>Environment variable that overrides the persistent data folder.</summary>
    public const string DataFolderVariable = "CARELOOM_DATA_DIR";

    private AppPaths(string assets, string data)
    {
        AssetsFolder = assets;
        PersistentDataFolder = data;
    }

    /// <summary>Packaged read-only assets ("assets" next to the program by default).</summary>
    public string AssetsFolder { get; }

    /// <summary>Per-user data that survives runs (preferences, downloaded content).</summary>
    public string PersistentDataFolder { get; }

    /// <summary>
    /// Resolves the folders: explicit values first, then CARELOOM_DATA_DIR, then the per-user default
    /// (the local application data folder, "Careloom"). The data folder is created when missing.
    /// </summary>
    public static AppPaths Resolve(string? dataFolder, string? assetsFolder)
    {
        var assets = Path.GetFullPath(assetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = dataFolder;
        if (string.IsNullOrWhiteSpace(data))
            data = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (string.IsNullOrWhiteSpace(data))
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Path.GetTempPath(), "careloom-user");
            data = Path.Combine(root, "Careloom");
        }
        data = Path.GetFullPath(data);
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning($"Persistent data folder '{data}' cannot be created: {e.Message}");
        }
        return new AppPaths(assets, data);
    }
}
