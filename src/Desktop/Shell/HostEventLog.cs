using System.Globalization;
using System.Text.Json;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;

namespace Careloom.Desktop.Shell;

/// <summary>
/// The host's record of what the module sent it: every call to the host class, appended to "host-events.jsonl" in
/// the data folder as one JSON object a line, and kept in memory for the shell's panel.
/// </summary>
internal sealed class HostEventLog
{
    public const string FileName = "host-events.jsonl";

    /// <summary>Calls kept for the panel.</summary>
    public const int Kept = 50;

    private readonly List<HostEventLine> recent = [];
    private bool warned;

    public HostEventLog(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }

    /// <summary>The latest calls, oldest first.</summary>
    public IReadOnlyList<HostEventLine> Recent => recent;

    /// <summary>Counts the calls recorded, so a panel knows when to refresh.</summary>
    public int Version { get; private set; }

    public void Record(HostCall call, DateTimeOffset when)
    {
        var line = new HostEventLine(when.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture), call.Method,
            call.Kind == HostCallKind.Static ? "static" : "instance", call.Argument);
        recent.Add(line);
        if (recent.Count > Kept)
            recent.RemoveAt(0);
        Version++;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, JsonSerializer.Serialize(line, ShellJson.Default.HostEventLine) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
                Log.Warning($"host shell: could not write {FilePath}: {e.Message}; calls are kept in the panel only");
            warned = true;
        }
    }
}
