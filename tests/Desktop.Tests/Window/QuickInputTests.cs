using System.Text.Json;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Window;

/// <summary>
/// Clicks and key taps as quick as a touchpad tap or a tool sends them (press and release inside one frame) reach
/// the module and the host shell.
/// </summary>
public sealed class QuickInputTests : IDisposable
{
    private const string Start = "Landing/Canvas/LandingScreen/StartButton";
    private const string Subtitles = "Landing/Canvas/SubtitlesScreen/SubtitlesChoice/";
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(60);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-quick-" + Guid.NewGuid().ToString("N"));

    public QuickInputTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static WindowSession Landing(string folder)
    {
        var session = WindowSession.Start(folder, "--start");
        session.Ok("""{"until":{"text":"Start"},"timeout":60}""");
        // The card fades in before its buttons take clicks.
        session.Ok("""{"wait":1}""");
        return session;
    }

    private int? SubtitlesPreference()
    {
        var file = Path.Combine(folder, "preferences.json");
        if (!File.Exists(file))
            return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty("int", out var ints) && ints.TryGetProperty("Subtitles", out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetInt32()
            : null;
    }

    [XdotoolFact]
    public void Quick_clicks_take_the_landing_to_the_subtitles_choice_and_double_clicks_land_where_two_clicks_do()
    {
        using var session = Landing(folder);
        Click(session, Start);
        Assert.True(session.WaitForUi(e => WindowSession.Shows(e, "Landing/Canvas/DownloadStartScreen/DownloadButton"), limit),
            "one quick click on Start did not show the download screen");
        Click(session, "Landing/Canvas/DownloadStartScreen/DownloadButton");
        Assert.True(session.WaitForUi(e => WindowSession.Shows(e, Subtitles + "OffButton"), limit),
            "one quick click on Download did not lead to the subtitles choice");

        // Subtitles start off: on, then off again.
        foreach (var (button, value) in (ReadOnlySpan<(string, int)>)[("OnButton", 1), ("OffButton", 0)])
        {
            Click(session, Subtitles + button, "--repeat", "2", "--delay", "60");
            Assert.True(SpinUntil(() => SubtitlesPreference() == value), $"a double click on {button} left the preference at {SubtitlesPreference()}");
        }
    }

    private static void Click(WindowSession session, string path, params string[] options)
    {
        var (x, y) = session.Centre(path);
        session.Xdo("mousemove", "--window", "WINDOW", $"{x}", $"{y}");
        session.Xdo(["click", .. options, "1"]);
    }

    [XdotoolFact]
    public void A_quick_F1_tap_opens_the_host_log()
    {
        using var session = Landing(folder);
        var (x, y) = session.Centre(Start);
        // Without a window manager the key focus follows the pointer.
        session.Xdo("mousemove", "--window", "WINDOW", $"{x}", $"{y}");
        var before = Path.Combine(folder, "before.png");
        var after = Path.Combine(folder, "after.png");
        // A screenshot is written from the frame after the step: one more frame, and it is on disk.
        session.Ok($$"""{"screenshot":{{JsonSerializer.Serialize(before)}}}""");
        session.Ok("""{"frames":1}""");

        session.Xdo("key", "F1");
        WindowSession.Pause(1.5);
        session.Ok($$"""{"screenshot":{{JsonSerializer.Serialize(after)}}}""");
        session.Ok("""{"frames":1}""");

        // The log is a dark band over the lowest third of the window.
        Assert.True(Brightness(before) > 0.7, $"the log was open before F1 ({Brightness(before):F2})");
        Assert.True(Brightness(after) < 0.4, $"a quick F1 tap did not open the host log ({Brightness(after):F2})");
    }

    private static double Brightness(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        var sum = 0.0;
        var all = 0;
        for (var y = 480; y < 720; y += 8)
        {
            for (var x = 0; x < 1280; x += 8)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                sum += (c.Red + c.Green + c.Blue) / (3.0 * 255.0);
            }
        }
        return sum / all;
    }

    private static bool SpinUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (done())
                return true;
            Thread.Sleep(100);
        }
        return false;
    }
}
