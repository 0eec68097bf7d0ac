namespace Careloom.Desktop.Window;

/// <summary>The most memory the process has held at once (its resident high-water mark), where the system tells it.</summary>
internal static class PeakMemory
{
    /// <summary>The peak resident size in MiB, or null where /proc/self/status does not say (not Linux).</summary>
    public static long? MiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                // "VmHWM:    205312 kB"
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    continue;
                var figure = line.AsSpan(6).Trim();
                var space = figure.IndexOf(' ');
                return long.TryParse(space < 0 ? figure : figure[..space], System.Globalization.CultureInfo.InvariantCulture, out var kib) ? kib / 1024 : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not known here.
        }
        return null;
    }
}
