using Careloom.Desktop.Content;
using Careloom.Platform.Content;
using Quenmark.Careloom.Utils;

namespace Careloom.Flow.Tests.Content;

/// <summary>The content build's output (build/content) as the program serves it, read the way the tests need it.</summary>
internal static class BuiltContent
{
    private const string CONTENT_KEY = "careloom-content";

    /// <summary>The built content folder; the test fails when there is none.</summary>
    public static string Folder()
    {
        var folder = ProgramContent.FindBuiltContent(AppContext.BaseDirectory);
        Assert.NotNull(folder);
        return folder;
    }

    /// <summary>
    /// The download button's text on a first start: <paramref name="caption"/> and the size of the content and the
    /// <paramref name="voiceOver"/> narration as the built catalog gives it.
    /// </summary>
    public static string DownloadButtonText(string caption, string voiceOver)
    {
        Assert.True(CatalogDocument.TryParse(File.ReadAllBytes(Path.Combine(Folder(), "catalog.json")), out var catalog, out var error), error);
        var bundles = catalog!.FindKey(CONTENT_KEY)!.Bundles.Concat(catalog.FindKey(voiceOver)!.Bundles).Distinct();
        var size = bundles.Sum(b => catalog.FindBundle(b)!.Size);
        Assert.True(size > 0);
        return caption + " " + FileSizeFormatter.ConvertToSizeString(size, size < 1_000_000 ? FileSizeUnits.KB : FileSizeUnits.MB, true);
    }
}
