using Careloom.Desktop.Automation;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Utils;

namespace Careloom.Desktop.Content;

/// <summary>
/// Points a run of the module at its content: the URL given with --content-url, else the built content folder
/// (build/content) served on loopback by the program itself. The location goes into the persistent copy of the
/// endpoint settings that the module makes at start; without either, the packaged settings stand.
/// </summary>
internal static class ProgramContent
{
    /// <summary>The content build's output folder, relative to the repository root.</summary>
    public static readonly string BuiltFolder = Path.Combine("build", "content");

    /// <summary>The program's content step (<see cref="CommandLine.ProgramParts.Content"/>), for window and headless runs.</summary>
    public static void Configure(ModuleRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        Configure(run.World, run.Options.ContentUrl);
    }

    /// <summary>The same for a module world that the host shell started.</summary>
    public static void Configure(Careloom.Platform.World world, Uri? contentUrl)
    {
        ArgumentNullException.ThrowIfNull(world);
        AddressablesCatalogScenes.Install(world);
        if (contentUrl is { } url)
        {
            AddressablesEndpoints.ServedBaseURL = url.AbsoluteUri;
            Log.Info($"Content from {url.AbsoluteUri} (--content-url)");
            return;
        }
        var folder = FindBuiltContent(AppContext.BaseDirectory);
        if (folder is null)
        {
            Log.Warning($"No built content ({BuiltFolder}/catalog.json) above {AppContext.BaseDirectory}: the packaged endpoint settings are used; build the program, or give --content-url");
            return;
        }
        try
        {
            var server = EmbeddedContentServers.For(folder);
            AddressablesEndpoints.ServedBaseURL = server.BaseUri.AbsoluteUri;
            Log.Info($"Content served from {folder} at {server.BaseUri.AbsoluteUri}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            Log.Error($"The content server for {folder} did not start ({e.Message}): the packaged endpoint settings are used");
        }
    }

    /// <summary>The nearest build/content with a catalog at or above <paramref name="start"/>, or null.</summary>
    public static string? FindBuiltContent(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, BuiltFolder);
            if (File.Exists(Path.Combine(candidate, "catalog.json")))
                return candidate;
        }
        return null;
    }
}
