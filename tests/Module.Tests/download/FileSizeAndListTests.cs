/*
 * Checks the two helpers that feed the download screen: one turns a byte count into text, the
 * other builds the list of content keys to ask for. The size tests set the current culture
 * themselves, because the text follows it, and put the old one back in a finally block. The list
 * tests build the app data and the key in memory and compare the exact order of the result.
 */
using System.Globalization;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Download;

public class FileSizeAndListTests
{
    /// <summary>
    /// The caller picks the unit and the helper doesn't move up to a larger one: 999999 / 1000 is
    /// 999.999, which rounds to 1000.0 and stays in KB. Zero and negative counts are formatted like
    /// the rest.
    /// </summary>
    [Theory]
    [InlineData(1234567L, FileSizeUnits.MB, true, "1.2 MB")]
    [InlineData(999999L, FileSizeUnits.KB, true, "1000.0 KB")] // decimal units, rounded to one digit
    [InlineData(5L, FileSizeUnits.Byte, false, "5.0 ")]       // without the suffix the text ends with the space
    [InlineData(12345678L, FileSizeUnits.MB, true, "12.3 MB")]
    [InlineData(1000000L, FileSizeUnits.MB, true, "1.0 MB")]
    [InlineData(1050L, FileSizeUnits.KB, true, "1.1 KB")]
    [InlineData(0L, FileSizeUnits.KB, true, "0.0 KB")]
    [InlineData(-1L, FileSizeUnits.Byte, true, "-1.0 Byte")]
    [InlineData(5_000_000_000L, FileSizeUnits.MB, true, "5000.0 MB")]
    public void Sizes_are_decimal_units_with_one_digit(long bytes, FileSizeUnits unit, bool suffix, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, FileSizeFormatter.ConvertToSizeString(bytes, unit, suffix));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_decimal_separator_is_the_current_cultures()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.Equal("12,3 MB", FileSizeFormatter.ConvertToSizeString(12345678, FileSizeUnits.MB, true));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("fr", "FR")]
    [InlineData("zh-CN", "CH")]
    [InlineData("en", "ENG")]
    [InlineData("es-US", "LATAM_S")]
    [InlineData("ru", "RUS")]
    [InlineData("ar", "ARB")]
    [InlineData("pt", "LATAM_P")]
    [InlineData("de", "ENG")]   // outside the voice-over map
    [InlineData("FR", "ENG")]   // codes match exactly
    [InlineData("", "ENG")]
    public void The_download_list_is_the_content_key_then_the_languages_narration(string countryCode, string narrationKey)
    {
        var appData = new AppData();
        appData.LocaleData.CountryCode = countryCode;
        var content = Careloom.Platform.Assets.DataAsset.Create<StringData>("ContentAddress");
        content.SetValue("careloom-content");

        var first = AddressablesLocalisedListHelper.GetDownloadList(appData, content);
        var second = AddressablesLocalisedListHelper.GetDownloadList(appData, content);

        // Two calls must give two lists, so a caller that edits its own can't change what another
        // received.
        Assert.Equal(["careloom-content", narrationKey], first);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// A missing content key still holds its place as an empty string, so the narration key stays
    /// second.
    /// </summary>
    [Fact]
    public void Without_app_data_or_content_key_the_list_still_has_two_keys()
    {
        Assert.Equal(["", "ENG"], AddressablesLocalisedListHelper.GetDownloadList(null, null));
    }
}
