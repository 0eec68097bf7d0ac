/*
 * Checks LaunchOptions.TryParse on whole command lines. Split cuts each row at its spaces into an
 * argument array, and the tests compare either the parsed options or a fragment of the error text.
 */
namespace Careloom.Desktop.Tests.Window;

public class LaunchOptionsTests
{
    /// <summary>
    /// The frame count is 30 when --frames is absent, even if no screenshot is asked for. The last
    /// two rows show that the two options may come in either order.
    /// </summary>
    [Theory]
    [InlineData("", false, null, 30)]
    [InlineData("--headless", true, null, 30)]
    [InlineData("--screenshot out.png", false, "out.png", 30)]
    [InlineData("--screenshot out.png --frames 5", false, "out.png", 5)]
    [InlineData("--frames 2 --screenshot a/b.png", false, "a/b.png", 2)]
    public void Good_command_lines(string line, bool headless, string? screenshot, int frames)
    {
        Assert.True(LaunchOptions.TryParse(Split(line), out var options, out var error), error);
        Assert.Equal((headless, screenshot, frames), (options.Headless, options.ScreenshotPath, options.ScreenshotFrames));
    }

    [Theory]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a file name")]
    [InlineData("--screenshot a.png --frames 0", "--frames needs a whole number")]
    [InlineData("--screenshot a.png --frames -3", "--frames needs a whole number")]
    [InlineData("--frames 3", "--frames goes with --screenshot")]
    [InlineData("--headless --screenshot a.png", "cannot go with --headless")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        Assert.False(LaunchOptions.TryParse(Split(line), out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Removing empty entries turns the empty row into zero arguments, not one empty argument. A
    /// row cannot hold a file name with a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
