/*
 * Checks that BundleArchive writes the same bytes for the same files, reads them back, and refuses
 * archives it should not open. Refusals come back as false with an error text, not as exceptions,
 * and the tests match a part of that text.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Careloom.Platform.Content;

namespace Careloom.Platform.Tests.Content;

public class BundleArchiveTests
{
    /// <summary>
    /// Only makes up a unique name; the file does not exist until a test writes it.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "careloom-bundle-" + Guid.NewGuid().ToString("N") + ".bundle");

    [Fact]
    public void Written_bundles_are_deterministic_and_read_back()
    {
        var files = new[]
        {
            ("Scenes/Demo.scene.json", Encoding.UTF8.GetBytes("{\"format\":\"x\"}")),
            ("Audio/VO/FR/intro.ogg", new byte[] { 1, 2, 3, 4 }),
        };
        var a = TempFile();
        var b = TempFile();
        BundleArchive.Write(a, files);
        // The same files in reverse order must give an identical archive, so the order of the
        // input may not show in the output.
        BundleArchive.Write(b, files.Reverse());
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(a)), SHA256.HashData(File.ReadAllBytes(b)));

        Assert.True(BundleArchive.TryOpen(a, out var bundle, out _));
        // The bundle is closed before the files are deleted, since Windows does not delete a file
        // that is held open without delete sharing.
        using (bundle)
        {
            // Paths are listed in sorted order, not in the order in which they were passed in.
            Assert.Equal(["Audio/VO/FR/intro.ogg", "Scenes/Demo.scene.json"], bundle!.FilePaths);
            Assert.True(bundle.TryRead("Audio/VO/FR/intro.ogg", out var bytes, out _));
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes);
            Assert.False(bundle.TryRead("missing.json", out _, out var error));
            Assert.Contains("no file", error, StringComparison.Ordinal);
        }
        File.Delete(a);
        File.Delete(b);
    }

    /// <summary>
    /// Covers a parent segment, a rooted path, a backslash and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("dir\\file.json")]
    [InlineData("C:/windows.json")]
    public void Archives_with_unsafe_entry_names_are_refused(string name)
    {
        var path = TempFile();
        // Made with ZipFile directly so that the name is stored as given. The block has to end
        // before TryOpen, because the zip's directory is written on dispose.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry(name).Open();
            s.WriteByte(1);
        }
        Assert.False(BundleArchive.TryOpen(path, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains("unsafe path", error, StringComparison.Ordinal);
        File.Delete(path);
    }

    /// <summary>
    /// The file exists and can be read, so the refusal comes from its content alone.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_zip_is_refused_with_a_reason()
    {
        var path = TempFile();
        File.WriteAllText(path, "not a zip");
        Assert.False(BundleArchive.TryOpen(path, out _, out var error));
        Assert.Contains("cannot be opened", error, StringComparison.Ordinal);
        File.Delete(path);
    }
}
