using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// The content base location, read from the persistent copy of the endpoint settings file and cached for the life of
/// the process (a changed file takes effect in a new process, or while nothing is cached).
/// </summary>
public static class AddressablesEndpoints
{
    /// <summary>The endpoint settings file's name, in the packaged assets folder and in the persistent data folder.</summary>
    public const string ADDRESSABLES_ENDPOINT_SETTINGS_PATH = "AddressableEndpointSettings.json";

    // The settings file holds one short URL; anything this large is not one.
    private const int MAX_SETTINGS_BYTES = 64 * 1024;

    private static string baseURL = "";

    static AddressablesEndpoints() => ProcessState.Register(static () =>
    {
        baseURL = "";
        ServedBaseURL = null;
    });

    /// <summary>
    /// The base location of content that the hosting program serves itself (its embedded server) or was told to use.
    /// When set, the settings copy writes it as the copy's "baseURL" in place of the packaged value; when null the
    /// packaged file is copied as it is. Set by the program before the main scene loads.
    /// </summary>
    public static string? ServedBaseURL { get; set; }

    /// <summary>
    /// The content base location: the cached value, else <see cref="ServedBaseURL"/>, else the "baseURL" of the
    /// persistent copy of the settings file (cached when not empty). A missing, empty or unreadable copy logs an error and gives an empty string.
    /// </summary>
    public static string BaseURL
    {
        get
        {
            if (!string.IsNullOrEmpty(baseURL))
                return baseURL;
            // The location the program was given does not depend on writing the copy (a full disk, say).
            if (!string.IsNullOrEmpty(ServedBaseURL))
                return baseURL = ServedBaseURL;
            var settings = ReadPersistentSettings();
            if (settings is null)
            {
                Log.Error(ADDRESSABLES_ENDPOINT_SETTINGS_PATH + " not found!");
                return "";
            }
            baseURL = settings.baseURL;
            return baseURL;
        }
    }

    /// <summary>The persistent copy's path in the current world, or null without a world.</summary>
    public static string? PersistentSettingsPath()
    {
        var world = World.Current;
        return world is null ? null : Path.Combine(world.Paths.PersistentDataFolder, ADDRESSABLES_ENDPOINT_SETTINGS_PATH);
    }

    private static AddressableEndpointSettings? ReadPersistentSettings()
    {
        var path = PersistentSettingsPath();
        if (path is null)
            return null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MAX_SETTINGS_BYTES)
            {
                Log.Warning($"{path} is {info.Length} bytes, more than a settings file can be");
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be read: {e.Message}");
            return null;
        }
        var settings = AddressableEndpointSettings.FromJson(text, out var problem);
        if (settings is null && !string.IsNullOrWhiteSpace(text))
            Log.Warning($"{path}: {problem}");
        return settings;
    }
}
