using Careloom.Platform.Logging;

namespace Careloom.Desktop.Window;

/// <summary>
/// The automation `screenshot` step in the window: the step asks between frames, when no picture is being drawn, so
/// the file is checked at once and written from the next frame, just before it is shown.
/// </summary>
internal sealed class ScreenshotQueue
{
    private readonly List<string> pending = [];

    /// <summary>Accepts a path (null) or says why it cannot be written.</summary>
    public string? Request(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"screenshot '{path}' must be a .png file";
            pending.Add(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"screenshot '{path}' cannot be written: {e.Message}";
        }
    }

    /// <summary>Writes the asked-for files from the frame being drawn.</summary>
    public void WritePending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            if (!DesktopWindow.WriteScreenshot(pending[i]))
                Log.Error($"careloom: screenshot {pending[i]} was not written");
        }
        pending.Clear();
    }
}
