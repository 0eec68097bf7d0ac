namespace Careloom.Platform.Content;

/// <summary>Settings of the content catalog client.</summary>
public sealed record CatalogOptions
{
    /// <summary>The cache folder; null uses "content-cache" in the persistent data folder.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>A request fails when the server sends nothing for this long.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Handler for HTTP requests (tests inject faults through it); null uses a default one.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>
    /// Bytes free on the disk that holds a folder, or null when unknown; null asks the file system. Tests stand for
    /// a small disk with it.
    /// </summary>
    public Func<string, long?>? FreeSpace { get; init; }
}
