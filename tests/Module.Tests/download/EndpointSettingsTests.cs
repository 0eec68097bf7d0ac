/*
 * Checks where the base location of the downloadable content comes from. A packaged settings file
 * in the assets folder is copied to the data folder when MainController starts, and
 * AddressablesEndpoints.BaseURL reads that copy, unless the program serves its content and gives
 * its own location. The tests place files in the two folders, make a world with NewWorld, add the
 * controller where the copying matters, and run a frame with Settle. They then compare the files,
 * the base location and the captured log lines.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Download;

public sealed class EndpointSettingsTests : IDisposable
{
    private const string NotFound = "AddressableEndpointSettings.json not found!";

    private readonly string assets = Path.Combine(Path.GetTempPath(), "careloom-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string data = Path.Combine(Path.GetTempPath(), "careloom-data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Log is shared by the whole process, so the sink is added in the constructor and has to be
    /// removed in Dispose, or it would go on collecting lines from other tests.
    /// </summary>
    private readonly CaptureLogSink log = new();
    private World? world;

    public EndpointSettingsTests()
    {
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(data);
        Log.AddSink(log);
    }

    /// <summary>
    /// The world goes first, so that it is no longer using the folders when they are deleted. A
    /// folder that can't be deleted because of an I/O error is left behind without failing the
    /// test.
    /// </summary>
    public void Dispose()
    {
        world?.Dispose();
        Log.RemoveSink(log);
        foreach (var folder in new[] { assets, data })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string Packaged => Path.Combine(assets, AddressablesEndpoints.ADDRESSABLES_ENDPOINT_SETTINGS_PATH);

    /// <summary>
    /// The same relative path as the packaged file, but under the data folder.
    /// </summary>
    private string Copy => Path.Combine(data, AddressablesEndpoints.ADDRESSABLES_ENDPOINT_SETTINGS_PATH);

    /// <summary>
    /// Disposes the world before it, so a test has one world at a time and can call this again to
    /// act out a restart.
    /// </summary>
    private World NewWorld()
    {
        world?.Dispose();
        return world = new World(new WorldOptions { AssetsFolder = assets, DataFolder = data });
    }

    /// <summary>
    /// Runs a single frame, which is when the base location is logged.
    /// </summary>
    private void Settle(World w)
    {
        var driver = new HeadlessDriver(w, 1f / 60);
        driver.Step();
    }

    /// <summary>
    /// A null copy means that no file is written. Blank text, broken JSON and a root that is not an
    /// object are errors, while an object without a usable "baseURL" string gives an empty location
    /// and no error. A lone surrogate matters only in the value that is read, not in another key,
    /// and a leading byte order mark is accepted.
    /// </summary>
    public static TheoryData<string?, string, bool, bool> CopyContents => new()
    {
        // persistent copy, base location, error logged, cached
        { null, "", true, false },
        { "", "", true, false },
        { "  \n", "", true, false },
        { "not json", "", true, false },
        { "[\"http://x/\"]", "", true, false },
        { "{}", "", false, false },                               // no "baseURL": empty, reread at every access
        { """{"baseURL": 5}""", "", false, false },
        { """{"baseURL": ""}""", "", false, false },
        { """{"other": 1, "baseURL": "http://cdn.test/c/"}""", "http://cdn.test/c/", false, true },
        { "\uFEFF{\"baseURL\": \"file:///srv/c/\"}", "file:///srv/c/", false, true },
        { "{\"baseURL\": \"http://x/\\ud800\"}", "", true, false },         // an escaped lone surrogate is not text
        { "{\"\\udc00\": 1, \"baseURL\": \"http://cdn.test/c/\"}", "http://cdn.test/c/", false, true },
    };

    [Theory]
    [MemberData(nameof(CopyContents))]
    public void The_base_location_comes_from_the_persistent_copy_and_is_cached_only_when_not_empty(string? copy, string expected, bool error, bool cached)
    {
        NewWorld();
        if (copy is not null)
            File.WriteAllText(Copy, copy);

        Assert.Equal(expected, AddressablesEndpoints.BaseURL);
        Assert.Equal(expected, AddressablesEndpoints.BaseURL);
        // The location was read twice above, and a failed read is not remembered, so the error
        // appears once for each access.
        Assert.Equal(error ? 2 : 0, log.Texts(LogLevel.Error).Count(l => l == NotFound));

        // Changing the file shows which case applies: a cached location stays as it was, an empty
        // one is read again and picks up the new address.
        File.WriteAllText(Copy, """{"baseURL": "http://fixed.test/"}""");
        Assert.Equal(cached ? expected : "http://fixed.test/", AddressablesEndpoints.BaseURL);

        // A new world stands for a new process: nothing is cached any more.
        NewWorld();
        Assert.Equal("http://fixed.test/", AddressablesEndpoints.BaseURL);
    }

    [Fact]
    public void The_copy_replaces_the_earlier_one_at_every_start_and_logs_the_base_location_in_the_first_frame()
    {
        File.WriteAllText(Packaged, """{"baseURL": "http://new.test/"}""");
        File.WriteAllText(Copy, """{"baseURL": "http://old.test/"}""");
        var w = NewWorld();
        w.CreateObject("AppController").AddComponent<MainController>();
        // Adding the controller must not log the location yet; the line is due in the first frame.
        Assert.DoesNotContain(log.Texts(LogLevel.Info), l => l.StartsWith("addressableEndpoint", StringComparison.Ordinal));

        Settle(w);

        Assert.Equal(File.ReadAllBytes(Packaged), File.ReadAllBytes(Copy));
        Assert.Equal(["addressableEndpoint : http://new.test/"], log.Texts(LogLevel.Info));
        Assert.Empty(log.Texts(LogLevel.Error));
        // The copy is written through a temporary file beside it, which must be gone afterwards.
        Assert.False(File.Exists(Copy + ".tmp"));
    }

    [Fact]
    public void An_unreadable_packaged_file_leaves_the_earlier_copy_in_use()
    {
        File.WriteAllText(Copy, """{"baseURL": "http://old.test/"}""");
        // No packaged file was written, so the copying fails on a missing source, and the one
        // error has to name its path.
        var w = NewWorld();
        w.CreateObject("AppController").AddComponent<MainController>();
        Settle(w);

        Assert.Contains(Packaged, Assert.Single(log.Texts(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal("""{"baseURL": "http://old.test/"}""", File.ReadAllText(Copy));
        Assert.Equal(["addressableEndpoint : http://old.test/"], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Without_any_copy_the_base_location_is_empty_with_the_error_line()
    {
        var w = NewWorld();
        w.CreateObject("AppController").AddComponent<MainController>();
        Settle(w);

        // The first error is for the packaged file that could not be read, the second for the
        // missing copy when the location is looked up.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count);
        Assert.Equal(NotFound, log.Texts(LogLevel.Error)[1]);
        Assert.Equal(["addressableEndpoint : "], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_program_that_serves_its_content_has_its_location_written_into_the_copy_keeping_other_keys()
    {
        File.WriteAllText(Packaged, """{"note": "packaged", "baseURL": "http://127.0.0.1:8080/", "n": [1, 2]}""");
        var w = NewWorld();
        // Set before the controller is added, because its start is what writes the location into
        // the copy.
        AddressablesEndpoints.ServedBaseURL = "http://127.0.0.1:41234/";
        w.CreateObject("AppController").AddComponent<MainController>();
        Settle(w);

        var copy = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Copy)).RootElement;
        // "baseURL" is written first and the other keys follow in their packaged order, so the
        // check covers the order as well as the names.
        Assert.Equal(["baseURL", "note", "n"], copy.EnumerateObject().Select(p => p.Name));
        Assert.Equal("http://127.0.0.1:41234/", copy.GetProperty("baseURL").GetString());
        Assert.Equal(["addressableEndpoint : http://127.0.0.1:41234/"], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_logged_and_the_module_keeps_running()
    {
        File.WriteAllText(Packaged, """{"baseURL": "http://new.test/"}""");
        // A folder where the copy should be: neither writable as a file nor readable as settings.
        Directory.CreateDirectory(Copy);
        var w = NewWorld();
        w.CreateObject("AppController").AddComponent<MainController>();
        Settle(w);
        // A second frame shows that the world still runs after the failure and that the location
        // is not logged again.
        Settle(w);

        var errors = log.Texts(LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("AddressableEndpointSettings.json not copied to", StringComparison.Ordinal));
        Assert.Contains(NotFound, errors);
        Assert.Equal(["addressableEndpoint : "], log.Texts(LogLevel.Info));
    }

    [FullDiskFact]
    public void On_a_full_disk_the_given_location_is_used_and_the_next_start_writes_the_copy()
    {
        File.WriteAllText(Packaged, """{"baseURL": "http://packaged.test/"}""");
        // Fills the temporary file's place rather than the copy's, since that is where the writing
        // starts.
        FullDisk.Fill(Copy + ".tmp");
        var w = NewWorld();
        AddressablesEndpoints.ServedBaseURL = "http://127.0.0.1:41234/";
        var controller = w.CreateObject("AppController").AddComponent<MainController>();
        Settle(w);

        Assert.StartsWith("AddressableEndpointSettings.json not copied to", Assert.Single(log.Texts(LogLevel.Error)), StringComparison.Ordinal);
        // There is no copy to read at this point, so the location has to come straight from
        // ServedBaseURL.
        Assert.Equal(["addressableEndpoint : http://127.0.0.1:41234/"], log.Texts(LogLevel.Info));
        Assert.False(File.Exists(Copy));

        // Space again: the next start message writes the copy, once.
        FullDisk.Free(Copy + ".tmp");
        controller.StartApp("en", "1");
        Settle(w);
        controller.StartApp("en", "1");
        Settle(w);

        Assert.Equal("http://127.0.0.1:41234/", System.Text.Json.JsonDocument.Parse(File.ReadAllText(Copy)).RootElement.GetProperty("baseURL").GetString());
        // One line from the first frame and one from the first StartApp, which wrote the copy; the
        // second StartApp finds it done and adds none.
        Assert.Equal(2, log.Texts(LogLevel.Info).Count(l => l.StartsWith("addressableEndpoint : ", StringComparison.Ordinal)));
        Assert.Single(log.Texts(LogLevel.Error), l => l.Contains("not copied", StringComparison.Ordinal));
    }
}
