namespace Quenmark.Careloom.Utils;

/// <summary>The outcome of a download size query: its status and the bytes still to download (−1 when it failed).</summary>
public struct AddressableSizeResult
{
    /// <summary>How a size query ended.</summary>
    public enum Status
    {
        None = 0,
        Succeeded = 1,
        Failed = 2,
    }

    public Status status;

    /// <summary>Bytes still to download; 0 when everything is cached, −1 when the query failed.</summary>
    public long size;

    public AddressableSizeResult(Status status, long size)
    {
        this.status = status;
        this.size = size;
    }
}
