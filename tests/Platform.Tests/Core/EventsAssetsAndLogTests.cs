/*
 * Checks three small services: the load and unload hooks of data assets, the delivery of
 * WiredEvent calls, and the log sinks. Note is the common probe; it writes its hooks and its wired
 * calls into one list, so a single comparison shows both what happened and in which order. The
 * event test reads the log of its TestWorld, whereas the sink tests add sinks to the shared Log or
 * write to a capture directly.
 */
using Careloom.Platform.Assets;
using Careloom.Platform.Events;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class EventsAssetsAndLogTests
{
    private sealed class Note : DataAsset
    {
        public readonly List<string> Hooks = [];

        public void Append(string text) => Hooks.Add("wired:" + text);

        protected override void OnEnable() => Hooks.Add("enable");

        protected override void OnDisable() => Hooks.Add("disable");
    }

    [Fact]
    public void Data_assets_get_their_enable_hook_on_load_and_stop_existing_when_unloaded()
    {
        using var t = TestWorld.Create();
        var note = DataAsset.Create<Note>("Note");
        note.Load();
        // An exact list, so a second enable hook during the load would fail here.
        Assert.Equal(["enable"], note.Hooks);
        t.World.Destroy(note);
        Assert.Equal(["enable", "disable"], note.Hooks);
        Assert.False(note.Exists());
    }

    [Fact]
    public void Wired_listeners_run_before_code_listeners_in_order_and_a_throwing_one_does_not_stop_the_rest()
    {
        using var t = TestWorld.Create();
        var note = DataAsset.Create<Note>("Note");
        var gone = DataAsset.Create<Note>("Gone");
        var calls = new List<string>();
        var e = new WiredEvent<string>();
        e.AddListener(s => calls.Add("code1:" + s));
        // Sits between two recording listeners, so code2 appears only if the event carries on
        // after the throw.
        e.AddListener(_ => throw new InvalidOperationException("listener failed"));
        e.AddListener(s => calls.Add("code2:" + s));
        e.AddWired(new WiredListener(note, "Append", null, false, static (target, arg) => ((Note)target).Append((string)arg!)));
        // With true the stored "constant" is passed on; with false, as in the line before, the
        // listener gets the event's own argument. Invoking with "x" therefore yields wired:x and
        // then wired:constant.
        e.AddWired(new WiredListener(note, "Append", "constant", true, static (target, arg) => ((Note)target).Append((string)arg!)));
        e.AddWired(new WiredListener(gone, "Append", null, false, static (target, arg) => ((Note)target).Append((string)arg!)));
        // Unloaded after it was wired, so the event still holds a listener whose target no longer
        // exists and must skip it.
        gone.Unload();

        e.Invoke("x");

        Assert.Equal(["enable", "wired:x", "wired:constant"], note.Hooks);
        Assert.Equal(["enable", "disable"], gone.Hooks);
        Assert.Equal(["code1:x", "code2:x"], calls);
        Assert.Single(t.Lines(LogLevel.Exception));
        // Three code listeners plus three wired ones, the unloaded target's included.
        // RemoveAllListeners drops only those added from code, which leaves the three wired ones.
        Assert.Equal(6, e.ListenerCount);
        e.RemoveAllListeners();
        Assert.Equal(3, e.ListenerCount);
    }

    [Fact]
    public void Text_sinks_prefix_each_line_with_its_level_and_the_file_sink_appends()
    {
        // The folder inside this path does not exist yet, so the file sink has to create it.
        var path = Path.Combine(Path.GetTempPath(), "careloom-log-" + Guid.NewGuid().ToString("N"), "careloom.log");
        var console = new StringWriter();
        var consoleSink = new ConsoleLogSink(console);
        using (var file = new FileLogSink(path))
        {
            Log.AddSink(file);
            Log.AddSink(consoleSink);
            Log.Info("StartApp countryCode: fr contentID: x");
            Log.Warning("careful");
            Log.Exception(new InvalidOperationException("bad"), "Main/Bridge");
            // Both sinks leave the shared Log before the file is closed, so no later log call
            // reaches a disposed sink. Closing the file first also makes its lines readable below.
            Log.RemoveSink(file);
            Log.RemoveSink(consoleSink);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal("[info] StartApp countryCode: fr contentID: x", lines[0]);
        Assert.Equal("[warning] careful", lines[1]);
        // Only the start is compared, because the exception's text may go on after the message.
        Assert.StartsWith("[exception] Main/Bridge: System.InvalidOperationException: bad", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("[info] StartApp", console.ToString(), StringComparison.Ordinal);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData(3, long.MaxValue, 10, 3, 7)]         // the line limit: the latest three stay
    [InlineData(1000, 64 + 8 + 64 + 8, 10, 2, 8)]    // the byte limit: two lines of 64 bytes' overhead and 4 characters fit
    [InlineData(1000, 1, 10, 1, 9)]                  // a limit below one line still keeps the newest
    public void A_capture_with_limits_keeps_the_latest_lines_and_counts_the_dropped_ones(int maxLines, long maxBytes, int written, int kept, long dropped)
    {
        var capture = new CaptureLogSink(maxLines, maxBytes);
        // D3 makes each text exactly four characters, L000 to L009, so all lines cost the same
        // against the byte limit: 64 + 8 = 72, and two of them fill 144.
        for (var i = 0; i < written; i++)
            capture.Write(new LogEntry(LogLevel.Info, $"L{i:D3}", i));

        // With 10 written and 2 kept the range starts at 8 and gives L008 and L009, the newest
        // lines in their original order.
        var expected = Enumerable.Range(written - kept, kept).Select(i => $"L{i:D3}").ToList();
        Assert.Equal(expected, capture.Texts(LogLevel.Info));
        Assert.Equal(dropped, capture.DroppedCount);
        Assert.False(capture.Contains("L000"));
        capture.Clear();
        Assert.Equal((0, 0L), (capture.Entries.Count, capture.DroppedCount));
    }
}
