/*
 * Checks which strings count as content paths and that a folder provider keeps reads inside its
 * folder. The constructor builds a real directory tree with one file inside the content folder and
 * one beside it, and Dispose deletes the tree. ContentPath is tested on strings alone;
 * FolderContentProvider is tested against the tree.
 */
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Tests.Scenes;

public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case a tree of its
    /// own and parallel runs do not collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-content-" + Guid.NewGuid().ToString("N"));

    public ContentPathTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "content", "Scenes"));
        // The file really exists one level above the content folder, so refusing "../secret.txt"
        // cannot be explained by a missing file.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(folder, "content", "Scenes", "A.scene.json"), "{}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("Scenes/A.scene.json", true)]
    [InlineData("a", true)]
    [InlineData("Data/v1.2/x.asset.json", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("Scenes/../../secret.txt", false)]
    [InlineData("Scenes/..", false)]
    [InlineData("./Scenes/A.scene.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("~/secret.txt", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("C:secret.txt", false)]
    [InlineData("Scenes\\A.scene.json", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("Scenes//A.scene.json", false)]
    [InlineData("Scenes/", false)]
    [InlineData("Scenes./A.scene.json", false)]   // a trailing dot names the same folder on some systems
    [InlineData("Scenes /A.scene.json", false)]
    [InlineData("Scenes/A\0.scene.json", false)]
    [InlineData("file.json:stream", false)]
    public void Only_relative_forward_slash_paths_without_dot_segments_are_content_paths(string path, bool valid)
    {
        Assert.Equal(valid, ContentPath.TryValidate(path, out var error));
        // The error is empty exactly when the path is valid.
        Assert.Equal(valid, error.Length == 0);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Scenes/../../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("..\\secret.txt")]
    public void A_folder_never_serves_a_file_outside_itself(string path)
    {
        // The provider is called without validating the path first, so it has to refuse by itself.
        var files = new FolderContentProvider(Path.Combine(folder, "content"));

        Assert.False(files.Exists(path));
        Assert.False(files.TryRead(path, 1024, out var content, out var error));
        Assert.Empty(content);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_folder_reads_its_files_within_the_size_limit()
    {
        var files = new FolderContentProvider(Path.Combine(folder, "content"));

        // The file holds "{}", two bytes: a limit of 2 passes and 1 fails, so the limit is
        // inclusive.
        Assert.True(files.TryRead("Scenes/A.scene.json", 2, out var content, out var error), error);
        Assert.Equal("{}"u8.ToArray(), content);
        Assert.False(files.TryRead("Scenes/A.scene.json", 1, out _, out error));
        Assert.Equal("'Scenes/A.scene.json' is larger than 1 bytes", error);
        Assert.False(files.TryRead("Scenes/B.scene.json", 10, out _, out error));
        Assert.Equal("'Scenes/B.scene.json' not found", error);
    }
}
