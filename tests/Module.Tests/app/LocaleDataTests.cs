/*
 * Checks the two results LocaleData derives from a country code: the narration code from
 * GetVOLanguage and the UI language that UpdateLanguage selects. The narration cases need only a
 * LocaleData object, while the UI cases create a TestWorld first, because the selected language
 * belongs to the world and is shared by separate LocaleData objects. Both lookups compare the
 * whole code, but they handle an unknown one differently: narration falls back to ENG, and the UI
 * keeps its current language.
 */
using Careloom.Platform.Localization;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Data;

namespace Careloom.Module.Tests.App;

public class LocaleDataTests
{
    /// <summary>
    /// Case and region both count: "fr" gives FR but "FR" gives ENG, and "es-US" gives LATAM_S but
    /// plain "es" gives ENG.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "CH")]
    [InlineData("en", "ENG")]
    [InlineData("es-US", "LATAM_S")]
    [InlineData("ru", "RUS")]
    [InlineData("fr", "FR")]
    [InlineData("ar", "ARB")]
    [InlineData("pt", "LATAM_P")]
    [InlineData("es", "ENG")]
    [InlineData("zh-TW", "ENG")]
    [InlineData("FR", "ENG")]
    [InlineData("pt-BR", "ENG")]
    [InlineData("", "ENG")]
    public void The_voice_over_code_maps_the_country_code_exactly(string countryCode, string expected) =>
        Assert.Equal(expected, new LocaleData { CountryCode = countryCode }.GetVOLanguage());

    [Fact]
    public void Before_the_host_starts_the_module_the_voice_over_is_English() => Assert.Equal("ENG", new LocaleData().GetVOLanguage());

    [Fact]
    public void The_shipped_table_lists_the_seven_languages_with_Arabic_named_exactly_and_right_to_left()
    {
        using var t = TestWorld.Create();
        var languages = t.World.Localization.Languages;
        Assert.Empty(t.Lines(LogLevel.Error));
        // The comparison covers order as well as content, so moving an entry in the table fails
        // here.
        Assert.Equal(["en", "zh-CN", "es-US", "ru", "fr", "ar", "pt"], languages.Select(l => l.Code));
        Assert.All(languages, l => Assert.True(l.Enabled, l.Name));
        Assert.Equal(["Arabic"], languages.Where(l => l.RightToLeft).Select(l => l.Name));
        Assert.Equal("English", t.World.Localization.CurrentLanguage);
    }

    [Theory]
    [InlineData("fr", "French")]
    [InlineData("ar", "Arabic")]
    [InlineData("zh-CN", "Chinese (Simplified)")]
    [InlineData("es-US", "Spanish (Latin America)")]
    [InlineData("pt", "Portuguese")]
    [InlineData("es", "Russian")] // no match on the language part alone
    [InlineData("FR", "Russian")]
    [InlineData("xx", "Russian")]
    [InlineData("", "Russian")]
    public void The_UI_language_follows_a_code_the_table_knows_exactly_and_otherwise_stays(string countryCode, string expected)
    {
        using var t = TestWorld.Create();
        // Starting from Russian rather than the default English separates "kept the old language"
        // from "fell back to the default".
        var locale = new LocaleData { CountryCode = "ru" };
        locale.UpdateLanguage();
        locale.CountryCode = countryCode;

        locale.UpdateLanguage();

        Assert.Equal(expected, locale.GetLanguage());
        Assert.Empty(t.LogCapture.Entries);
    }

    [Fact]
    public void UI_and_narration_can_differ_for_codes_only_one_of_them_knows()
    {
        using var t = TestWorld.Create();
        // With this table "de" is known to the UI only, and "fr" is listed but disabled.
        Assert.True(LanguageTable.TryParse("""
            {"languages":[{"name":"English","code":"en"},{"name":"German","code":"de"},{"name":"French","code":"fr","enabled":false}]}
            """, out var table, out var error), error);
        t.World.Localization.Load(table);

        var german = new LocaleData { CountryCode = "de" };
        german.UpdateLanguage();
        Assert.Equal(("German", "ENG"), (german.GetLanguage(), german.GetVOLanguage()));

        // A disabled language is never selected; the narration still follows the map.
        var french = new LocaleData { CountryCode = "fr" };
        french.UpdateLanguage();
        // German is left over from the update above, made through another LocaleData object.
        Assert.Equal(("German", "FR"), (french.GetLanguage(), french.GetVOLanguage()));
    }
}
