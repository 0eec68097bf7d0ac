using Careloom.Platform.Logging;
using Careloom.Platform.Storage;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class PreferencesTests
{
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
            Assert.Equal(-1, p.GetInt("Volume", -1));
            Assert.False(p.HasKey("Broken"));
            Assert.False(File.Exists(p.FilePath + ".tmp"));
        }
        Directory.Delete(folder, true);
    }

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
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-1"));
        using (var t = TestWorld.Create(dataFolder: folder))
            Assert.Equal(2, t.World.Preferences.GetInt("Fresh"));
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
        Assert.Equal(("first", "second"), (File.ReadAllText(path + ".corrupt-1"), File.ReadAllText(path + ".corrupt-2")));
        Directory.Delete(folder, true);
    }
}
