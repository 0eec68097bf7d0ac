/*
 * Checks how preferences are stored on disk and what happens when the stored file can't be read.
 * Each test works in a fresh temporary folder, which it deletes as its last step. Some tests open
 * the file through successive worlds that share the folder, others call Preferences.Open directly.
 * A file that can't be read is renamed with a numbered .corrupt suffix, and the tests compare that
 * copy with what was written.
 */
using Careloom.Platform.Logging;
using Careloom.Platform.Storage;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class PreferencesTests
{
    /// <summary>
    /// The GUID gives each call a folder of its own, so tests that run at the same time or leave
    /// files behind can't see each other's preferences.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "careloom-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void Values_survive_a_new_world_and_keep_their_types()
    {
        var folder = NewFolder();
        // The block disposes the first world before the second opens the same folder, so the
        // values read later can only have come from disk.
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            t.World.Preferences.SetInt("AskedCameraPermission", 1);
            t.World.Preferences.SetFloat("Volume", 0.25f);
            t.World.Preferences.SetString("Subtitles", "on");
            t.World.Preferences.SetFloat("Broken", float.NaN);
        }
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            var p = t.World.Preferences;
            Assert.Equal((1, 0.25f, "on"), (p.GetInt("AskedCameraPermission"), p.GetFloat("Volume"), p.GetString("Subtitles")));
            // Volume was stored as a float, so reading it as an int gives the supplied default of
            // -1 rather than a converted 0.25.
            Assert.Equal(-1, p.GetInt("Volume", -1));
            // NaN was passed to SetFloat, and no such key exists after reloading.
            Assert.False(p.HasKey("Broken"));
            Assert.False(File.Exists(p.FilePath + ".tmp"));
        }
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// In order: broken syntax, an array as the root, text where an int belongs, a number far
    /// outside the int range, an unknown section name, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\": {\"A\": \"text\"}}")]
    [InlineData("{\"int\": {\"A\": 1e40}}")]
    [InlineData("{\"colour\": {}}")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_a_warning_and_never_overwritten(string content)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, Preferences.FileName);
        File.WriteAllText(path, content);
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            Assert.False(t.World.Preferences.HasKey("A"));
            var warning = Assert.Single(t.Lines(LogLevel.Warning));
            Assert.Contains("moved aside", warning, StringComparison.Ordinal);
            t.World.Preferences.SetInt("Fresh", 2);
        }
        // The aside copy must hold the old content unchanged although SetInt has since saved a new
        // file under the normal name. The next world then reads Fresh from that new file.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-1"));
        using (var t = TestWorld.Create(dataFolder: folder))
            Assert.Equal(2, t.World.Preferences.GetInt("Fresh"));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("{\"string\":{\"k\":\"\\ud800\"}}")]            // lone surrogate escape in a value
    [InlineData("{\"string\":{\"\\udc00\":\"v\"}}")]            // and in a key
    [InlineData("{\"string\":{\"k\":\"a\xC3\"}}")]               // a UTF-8 sequence cut short
    [InlineData("{\"int\":{\"A\":1},\"string\":{\"k\":\"\xFF\"}}")] // a byte that is never UTF-8, after a good entry
    public void A_file_whose_texts_do_not_decode_is_moved_aside_like_any_unreadable_file(string latin1Content)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, Preferences.FileName);
        // Latin-1 turns each character up to U+00FF into the byte of the same value. So "\xC3" in
        // the test data becomes the raw byte 0xC3, which lets a string literal describe a file
        // that isn't valid UTF-8.
        var bytes = System.Text.Encoding.Latin1.GetBytes(latin1Content);
        File.WriteAllBytes(path, bytes);
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            // The last case holds a valid A = 1 ahead of the bad byte. It must not be loaded
            // either: one undecodable text rejects the whole file.
            Assert.False(t.World.Preferences.HasKey("A"));
            Assert.Contains("moved aside", Assert.Single(t.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        }
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt-1"));
        // No value is set in this test, so nothing recreates the file, and its absence shows that
        // it was moved and not copied.
        Assert.False(File.Exists(path));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_normally()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, Preferences.FileName);
        // The first three bytes are the UTF-8 byte order mark, followed by the JSON as UTF-8
        // bytes. They are written raw so that no text encoder can add or drop the mark.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"int\":{\"AskedCameraPermission\":1},\"string\":{\"Subtitles\":\"on\"}}"u8]);
        var preferences = Preferences.Open(path);
        Assert.Equal((1, "on"), (preferences.GetInt("AskedCameraPermission"), preferences.GetString("Subtitles")));
        Assert.False(File.Exists(path + ".corrupt-1"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_second_corrupt_file_gets_its_own_aside_name()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, Preferences.FileName);
        File.WriteAllText(path, "first");
        Preferences.Open(path);
        File.WriteAllText(path, "second");
        Preferences.Open(path);
        // The suffix number goes up when corrupt-1 is already taken, so the second bad file
        // doesn't replace the first.
        Assert.Equal(("first", "second"), (File.ReadAllText(path + ".corrupt-1"), File.ReadAllText(path + ".corrupt-2")));
        Directory.Delete(folder, true);
    }
}
