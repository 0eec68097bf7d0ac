/*
 * Loads the text service from a temporary folder that each test fills itself, to check how missing
 * and unreadable font files are handled. xUnit creates a new instance per test, so the constructor
 * and Dispose bracket each one: the folder and log sink exist before the service loads, and go
 * after the test's own using variables have been disposed.
 */
using Careloom.Desktop.Text;
using Careloom.Platform.Logging;

namespace Careloom.Desktop.Tests.Text;

public sealed class FontLibraryTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();

    public FontLibraryTests()
    {
        Directory.CreateDirectory(folder);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_missing_bold_file_is_named_and_stood_in_for_by_emboldened_regular()
    {
        File.Copy(Path.Combine(TestText.FontsFolder, "NotoSans-Regular.ttf"), Path.Combine(folder, "NotoSans-Regular.ttf"));

        using var service = TextService.Load(folder);

        Assert.True(log.Contains("font file missing: " + Path.Combine(folder, "NotoSans-Bold.ttf")));
        // One of the six files was copied, which leaves five. In the test below the only file
        // present is unreadable and counts as missing too, giving six.
        Assert.Equal(5, service.Fonts.MissingFiles.Count);
        var bold = service.Fonts.Get(FontScript.Latin, true);
        Assert.NotNull(bold);
        Assert.True(bold.SyntheticBold);
        // Arabic and Chinese have no font of their own now, but laying them out neither throws nor loses the Latin text.
        var layout = service.Layout("<b>Gown</b> بيت 中文");
        Assert.Contains(layout.Runs, r => r.Face == bold);
        using var image = TextRasterizer.Render(layout);
        Assert.NotNull(image);
    }

    [Fact]
    public void An_empty_or_corrupt_fonts_folder_keeps_the_program_going()
    {
        // The file exists under an expected name, so loading gets as far as reading it and logs
        // "unreadable" rather than "missing".
        File.WriteAllText(Path.Combine(folder, "NotoSans-Regular.ttf"), "not a font");

        using var service = TextService.Load(folder);

        Assert.True(log.Contains("font file unreadable: " + Path.Combine(folder, "NotoSans-Regular.ttf")));
        Assert.Equal(6, service.Fonts.MissingFiles.Count);
        var layout = service.Layout("Start");
        Assert.NotNull(layout);
        using var block = service.CreateBlock();
        block.Update("Start", new TextSettings());
    }
}
