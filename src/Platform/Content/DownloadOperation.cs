namespace Careloom.Platform.Content;

/// <summary>A dependency download: its downloaded fraction can be read every frame while it runs.</summary>
public sealed class DownloadOperation : ContentOperation
{
    private long totalBytes;
    private long downloadedBytes;

    /// <summary>Bytes that had to be downloaded when it started (0 when everything was cached).</summary>
    public long TotalBytes => Interlocked.Read(ref totalBytes);

    /// <summary>Bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>Downloaded bytes ÷ total, 0 to 1; 1 once it succeeded.</summary>
    public float DownloadedFraction
    {
        get
        {
            if (Status == ContentStatus.Succeeded)
                return 1f;
            var total = TotalBytes;
            return total <= 0 ? 0f : Math.Clamp((float)((double)DownloadedBytes / total), 0f, 1f);
        }
    }

    internal void SetTotal(long bytes) => Interlocked.Exchange(ref totalBytes, bytes);

    internal void AddDownloaded(long bytes) => Interlocked.Add(ref downloadedBytes, bytes);
}
