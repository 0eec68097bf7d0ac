/*
 * Takes screenshots of the real program through ProgramRunner and judges them by counting pixels
 * near known colours, with no stored reference images. The language tests tell the host shell from
 * the landing screen by the --start option, and the others cover the AR demo and the bench.
 * Thresholds and rectangles are in pixels of a 1280x720 picture, so Shot checks that size before
 * anything is counted. Each test works in its own temporary folder, which is also the program's
 * data folder.
 */
using Careloom.Desktop.Bench;
using Careloom.Desktop.Tests.Text;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Window;

/// <summary>The real program under a virtual display: the host shell and the module's first screen in every language.</summary>
public sealed class ShellScreenshotTests : IDisposable
{
    private static readonly SKColor ink = new(0x1B, 0x2A, 0x35);
    private static readonly SKColor teal = new(0x14, 0x7D, 0x8C);
    private static readonly SKColor lightFloor = new(0xDE, 0xE3, 0xE2);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-shots-" + Guid.NewGuid().ToString("N"));

    public ShellScreenshotTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Languages => ["en", "es-US", "fr", "pt", "ru", "ar", "zh-CN"];

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Shot(string png)
    {
        var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    /// <summary>
    /// Counts distinct colours over every third pixel both ways, 427 x 240 samples. A blank frame
    /// has very few, while anti-aliased text and shading give many.
    /// </summary>
    private static int Colours(SKBitmap bitmap)
    {
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bitmap.Height; y += 3)
        {
            for (var x = 0; x < bitmap.Width; x += 3)
                colours.Add(bitmap.GetPixel(x, y));
        }
        return colours.Count;
    }

    [XvfbTheory]
    [MemberData(nameof(Languages))]
    public void The_host_shell_shows_its_card_with_text_and_the_chosen_language(string language)
    {
        var png = Path.Combine(folder, $"shell-{language}.png");

        // Without --start the program stays on the host shell, so the language shows in the
        // shell's own card.
        var (code, _, error) = ProgramRunner.Run(["--lang", language, "--screenshot", png, "--frames", "8"], withDisplay: true, folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        using var bitmap = Shot(png);
        Assert.True(Colours(bitmap) > 80, "a blank frame");
        Assert.True(Pixels.CountNear(bitmap, ink, tolerance: 30) > 1500, "no ink text drawn");
        // The frame has 921,600 pixels, so the card must cover more than about a fifth of it.
        Assert.True(Pixels.CountNear(bitmap, SKColors.White, tolerance: 2) > 200_000, "no white card");
        Assert.True(Pixels.CountNear(bitmap, teal, tolerance: 20) > 6000, "no chosen chip and start button in the accent");
        // The run must succeed and also report the missing sound, so this holds only on a machine
        // where no sound device can be opened.
        Assert.Contains("audio: no sound device could be opened; the program runs silently", error);
    }

    [XvfbTheory]
    [MemberData(nameof(Languages))]
    public void Start_shows_the_landing_screen_in_the_language_asked_for(string language)
    {
        var png = Path.Combine(folder, $"module-{language}.png");

        // Two seconds: the scene transition has uncovered the landing screen by then.
        var (code, _, error) = ProgramRunner.Run(["--start", "--lang", language, "--screenshot", png, "--frames", "120"], withDisplay: true, folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        // The space after the language ends the match, so "fr" would not pass for a longer code
        // that starts with it.
        Assert.Contains($"StartApp countryCode: {language} ", error);
        Assert.DoesNotContain("Scene 'Landing' is not available", error);
        using var bitmap = Shot(png);
        Assert.True(Colours(bitmap) > 80, "a blank frame");
        Assert.True(Pixels.CountNear(bitmap, SKColors.White, tolerance: 2) > 150_000, "no landing card");
        Assert.True(Pixels.CountNear(bitmap, ink, tolerance: 30) > 800, "no title text drawn");
        Assert.True(Pixels.CountNear(bitmap, teal, tolerance: 20) > 6000, "no start button in the accent");
    }

    [XvfbFact]
    public void The_ar_demo_option_shows_the_bright_simulated_room_and_not_the_landing_screen()
    {
        var png = Path.Combine(folder, "ar-demo.png");

        // Half a second: the session tracks, no plane has been found yet, so the room's own floor shows.
        var (code, _, error) = ProgramRunner.Run(["--ar-demo", "--screenshot", png, "--frames", "30"], withDisplay: true, folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.DoesNotContain("StartApp", error);
        using var bitmap = Shot(png);
        Assert.True(Colours(bitmap) > 80, "a blank frame");
        // This is how the absence of the landing screen is seen: its card alone needs more than
        // 150,000 white pixels in the test above.
        Assert.True(Pixels.CountNear(bitmap, SKColors.White, tolerance: 2) < 20_000, "a white card covers the room");
        Assert.True(Pixels.CountNear(bitmap, lightFloor, tolerance: 24) > 300_000, "no light tiled floor in view");
    }

    [XvfbFact]
    public void The_bench_prints_its_frame_figures_and_its_cameras_keep_to_their_layers_and_viewports()
    {
        var png = Path.Combine(folder, "bench.png");
        var (code, output, error) = ProgramRunner.Run(["bench", "--screenshot", png], withDisplay: true, folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        // Only the form of the report is matched, not the speed, so a slow machine passes too. The
        // figures must use a point as decimal separator.
        Assert.Matches(@"bench: scene: 600 frames at 1280x720: median [\d.]+ ms, p95 [\d.]+ ms, p99 [\d.]+ ms, [\d.]+ fps", output);
        Assert.Matches(@"bench: landing: 600 frames at 1280x720: median [\d.]+ ms, p95 [\d.]+ ms, p99 [\d.]+ ms, [\d.]+ fps", output);
        // Every version of the mesh program the scene asks for (opaque, tiled, faded, static and skinned) compiled.
        Assert.DoesNotContain("did not compile", output + error, StringComparison.Ordinal);
        using var bitmap = Shot(png);
        // The colours and the viewport come from the scene itself, but the rectangles below are
        // fixed pixels and must be adjusted by hand if the layout changes.
        var badge = ToSk(BenchScene.BadgeColor);
        var inset = ToSk(BenchScene.InsetColor);
        // Image rows run top down: the inset's viewport (bottom-right quarter) is x 960..1279, y 540..719.
        var insetLeft = (int)(1280 * BenchScene.InsetViewport.X);
        // The viewport's height is measured from the bottom edge: a quarter of 720 is 180, so the
        // top row is 720 - 180 = 540.
        var insetTop = 720 - (int)(720 * BenchScene.InsetViewport.Height);
        // The rectangle is 156 x 42 = 6,552 pixels, so about three quarters of it must show the
        // clear colour.
        Assert.True(CountNear(bitmap, inset, 12, insetLeft + 160, insetTop + 4, 1276, 586) > 5000, "the inset camera's clear colour fills its viewport");
        // Takes in all that lies left of the inset, less a two pixel margin. A few chance matches
        // are allowed.
        Assert.True(CountNear(bitmap, inset, 12, 0, 0, insetLeft - 2, 720) < 50, "the inset camera cleared outside its viewport");
        Assert.True(CountNear(bitmap, badge, 30, insetLeft, insetTop, 1280, 720) > 400, "the inset camera draws the icon layer");
        Assert.True(CountNear(bitmap, badge, 30, 300, 150, 900, 560) > 150, "the main camera draws the icon layer");
        // The close-up (picture-in-picture, top right) looks at the chest but leaves the icon layer out.
        Assert.True(CountNear(bitmap, badge, 30, 960, 40, 1240, 330) == 0, "the close-up camera drew the icon layer");
        // It draws into its picture's pixels (x 968..1226, y 53..311) and nowhere else: the card's white border round it stays whole.
        var white = new SKColor(255, 255, 255);
        // Four strips just outside the picture: left and right are 8 x 240 each, the top is 245 x
        // 7 and the bottom 245 x 8.
        var border = CountNear(bitmap, white, 6, 959, 60, 967, 300) + CountNear(bitmap, white, 6, 1228, 60, 1236, 300)
            + CountNear(bitmap, white, 6, 975, 45, 1220, 52) + CountNear(bitmap, white, 6, 975, 313, 1220, 321);
        // The strips add up to 3,840 + 1,715 + 1,960 = 7,515 pixels, of which 97 percent, at least
        // 7,290, must be white.
        Assert.True(border >= 0.97 * ((2 * 8 * 240) + (245 * 7) + (245 * 8)), $"the card's border round the close-up is broken ({border} white pixels)");
        // Inside the picture the test is reversed: of 254 x 253 = 64,262 pixels fewer than 5
        // percent may be white, or the bare card is showing through.
        Assert.True(CountNear(bitmap, white, 6, 970, 56, 1224, 309) < 0.05 * 254 * 253, "the close-up's picture is missing");
    }

    /// <summary>
    /// Turns channels from 0 to 1 into bytes and drops alpha. Rounding matters because a cast alone
    /// cuts off the fraction: 0.5 gives 127.5, which becomes 128 and not 127.
    /// </summary>
    private static SKColor ToSk(Careloom.Platform.Rendering.Color c) =>
        new((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));

    /// <summary>
    /// Counts pixels whose red, green and blue each lie within the tolerance; alpha is ignored.
    /// Right and bottom are exclusive, so 959 to 967 is 8 columns, and the rectangle is clipped to
    /// the bitmap.
    /// </summary>
    private static int CountNear(SKBitmap bitmap, SKColor color, int tolerance, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(bitmap.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(bitmap.Width, right); x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (Math.Abs(p.Red - color.Red) <= tolerance && Math.Abs(p.Green - color.Green) <= tolerance && Math.Abs(p.Blue - color.Blue) <= tolerance)
                    count++;
            }
        }
        return count;
    }
}
