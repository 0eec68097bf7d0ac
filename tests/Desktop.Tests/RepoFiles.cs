namespace Careloom.Desktop.Tests;

/// <summary>Files of the repository the tests run from.</summary>
internal static class RepoFiles
{
    private static string? root;

    /// <summary>The folder holding Careloom.slnx, found upwards from the test binaries.</summary>
    public static string Root => root ??= Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Careloom.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Careloom.slnx not found above " + AppContext.BaseDirectory);
    }
}
