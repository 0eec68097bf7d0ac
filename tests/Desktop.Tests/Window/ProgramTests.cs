/*
 * Runs the built program through ProgramRunner and judges it from outside, by its exit code, its
 * output and the picture it saves. The tests expect exit code 0 for success, 1 for a missing
 * display and 2 for a bad argument. xUnit makes a new instance for each test, so each gets its own
 * temporary folder, which serves as the program's data folder and is deleted afterwards.
 */
using Careloom.Desktop.Tests.Text;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Window;

public sealed class ProgramTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-program-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [XvfbFact]
    public void A_screenshot_of_the_window_shows_the_card_and_its_text()
    {
        // Nothing here creates the "shots" folder, so the test also needs the program to make it.
        var png = Path.Combine(folder, "shots", "window.png");

        var (code, _, error) = ProgramRunner.Run(["--screenshot", png, "--frames", "10"], withDisplay: true, folder);

        // Checked before the picture is opened, so that a failed run reports the program's own
        // error text.
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("screenshot written to", error);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<SKColor>();
        // Every second pixel both ways gives 640 x 360 = 230,400 samples, which is plenty for
        // telling a drawn frame from a blank one.
        for (var y = 0; y < bitmap.Height; y += 2)
        {
            for (var x = 0; x < bitmap.Width; x += 2)
                colours.Add(bitmap.GetPixel(x, y));
        }
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: a blank frame");
        // Text: solid ink glyph cores, and the anti-aliased greys around them.
        Assert.True(Pixels.CountNear(bitmap, new SKColor(0x1B, 0x2A, 0x35), tolerance: 24) > 2000, "no ink text drawn");
        Assert.True(Pixels.CountNear(bitmap, SKColors.White, tolerance: 2) > 100_000, "no white card");
        Assert.True(Pixels.CountNear(bitmap, new SKColor(0x14, 0x7D, 0x8C), tolerance: 24) > 200, "no teal accent");
    }

    [Fact]
    public void Without_a_display_the_program_says_how_to_go_on()
    {
        var (code, _, error) = ProgramRunner.Run([], withDisplay: false, folder);

        Assert.Equal(1, code);
        Assert.Contains("Set DISPLAY", error);
        Assert.Contains("--headless", error);
    }

    [Fact]
    public void Headless_runs_the_world_without_a_window()
    {
        var script = Path.Combine(folder, "frames.jsonl");
        // The script has one JSON step per line: run 60 frames, then ask for the state. The
        // answers are looked for on standard output, while messages for people go to standard
        // error.
        File.WriteAllText(script, "{\"frames\": 60}\n{\"query\": \"state\"}\n");
        var (code, output, error) = ProgramRunner.Run(["--headless", "--script", script], withDisplay: false, folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("\"ok\":true", output);
    }

    [Fact]
    public void A_bad_argument_is_named_with_the_usage()
    {
        var (code, _, error) = ProgramRunner.Run(["--frames", "ten"], withDisplay: false, folder);

        Assert.Equal(2, code);
        Assert.Contains("--frames", error);
        Assert.Contains("--help", error);
    }
}
