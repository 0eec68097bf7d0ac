using Careloom.Platform.Scenes;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Scene;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Reads and checks the main scene once on a worker thread while the command line is read and the run is set up, so
/// that the code that reads scene files is compiled by the time the module's world loads the scene itself: most of
/// a headless start is compiling that code. The result is thrown away; the real load reports any fault.
/// </summary>
internal static class StartupWarmup
{
    private static Task? running;

    /// <summary>Starts the warm-up over the packaged in-build scenes (once per process).</summary>
    public static void Begin()
    {
        if (running is not null)
            return;
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", InBuildScenes.FOLDER);
        running = Task.Run(() =>
        {
            try
            {
                if (!File.Exists(Path.Combine(folder, MainScene.FILE)))
                    return;
                var library = new ContentLibrary(new FolderContentProvider(folder), ModuleContentTypes.Create());
                library.TryPrepare(MainScene.FILE, out _, out _);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only time is at stake: the world's own load meets and reports the same fault.
            }
        });
    }

    /// <summary>Waits for a warm-up under way, so that it shares nothing with the world that is made next.</summary>
    public static void Finish()
    {
        var task = running;
        running = null;
        task?.GetAwaiter().GetResult();
    }
}
