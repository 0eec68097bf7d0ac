namespace Careloom.Testing;

/// <summary>
/// A full disk for one file: the path becomes a link to /dev/full, so that opening it for writing works and every
/// write fails with "No space left on device", as on a full data folder.
/// </summary>
internal static class FullDisk
{
    private const string Device = "/dev/full";

    public static bool IsAvailable => File.Exists(Device);

    /// <summary>Makes writes to <paramref name="path"/> fail for want of space.</summary>
    public static void Fill(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, Device);
    }

    /// <summary>Space again: the link goes.</summary>
    public static void Free(string path)
    {
        if (new FileInfo(path).LinkTarget is not null)
            File.Delete(path);
    }
}
