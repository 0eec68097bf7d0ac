/*
 * Follows localized text from a JSON table to a label. LanguageTable.TryParse checks the JSON,
 * LocalizationService.Load takes the resulting table, and the service then answers by language,
 * code or term. A Localize component passes the current translation on to a text target on its own
 * object. The tests of the service alone need no world; those with a component, and the one that
 * loads the table from a folder, create one.
 */
using Careloom.Platform.Localization;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Localization;

public class LocalizationTests
{
    /// <summary>
    /// Tests rely on details of this table: English comes first and so becomes current, German is
    /// disabled, Menu/About has no French text, and there are five languages.
    /// </summary>
    internal const string Table = """
        {
          "languages": [
            { "name": "English", "code": "en" },
            { "name": "French", "code": "fr" },
            { "name": "German", "code": "de", "enabled": false },
            { "name": "Arabic", "code": "ar", "rightToLeft": true },
            { "name": "Chinese (Simplified)", "code": "zh-CN" }
          ],
          "terms": [
            { "term": "Menu/Exit", "translations": { "en": "Exit", "fr": "Quitter", "ar": "خروج" } },
            { "term": "Menu/About", "translations": { "en": "About" } }
          ]
        }
        """;

    private sealed class Label : Component, ILocalizedTextTarget
    {
        /// <summary>
        /// The starting text differs from each translation, so a label that was never written to
        /// can be recognised.
        /// </summary>
        public string Text { get; set; } = "unset";

        public bool RightToLeft { get; set; }
    }

    private static LanguageTable Parse(string json)
    {
        // On failure the parser's own message becomes the text of the failed assertion.
        Assert.True(LanguageTable.TryParse(json, out var table, out var error), error);
        return table;
    }

    [Fact]
    public void A_table_keeps_languages_and_terms_in_order_with_their_flags()
    {
        var table = Parse(Table);
        Assert.Equal(["English", "French", "German", "Arabic", "Chinese (Simplified)"], table.Languages.Select(l => l.Name));
        // Flags left out of the JSON get defaults: German states only enabled and reads as not
        // right-to-left, while Arabic states only rightToLeft and reads as enabled.
        Assert.Equal(new Language("German", "de", false, false), table.Languages[2]);
        Assert.Equal(new Language("Arabic", "ar", true, true), table.Languages[3]);
        Assert.Equal(["Menu/Exit", "Menu/About"], table.Terms);
    }

    /// <summary>
    /// Messages give the place as a path with zero-based indexes. Letter case counts differently in
    /// two places: a language code "EN" after "en" is refused as a duplicate, yet a translation
    /// keyed "EN" does not match the language "en".
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{}", "\"languages\" must be a non-empty array")]
    [InlineData("""{"languages":[]}""", "\"languages\" must be a non-empty array")]
    [InlineData("""{"languages":[{"name":"English"}]}""", "languages[0].code must be a non-empty string")]
    [InlineData("""{"languages":[{"name":"English","code":5}]}""", "languages[0].code must be a non-empty string")]
    [InlineData("""{"languages":[{"name":"English","code":"en"},{"name":"English","code":"en-GB"}]}""", "languages[1].name: \"English\" is listed twice")]
    [InlineData("""{"languages":[{"name":"English","code":"en"},{"name":"Other","code":"EN"}]}""", "languages[1].code: \"EN\" is listed twice")]
    [InlineData("""{"languages":[{"name":"English","code":"en","enabled":"yes"}]}""", "languages[0].enabled must be true or false")]
    [InlineData("""{"languages":[{"name":"English","code":"en","colour":"red"}]}""", "languages[0]: unknown key \"colour\"")]
    [InlineData("""{"languages":[{"name":"English","code":"en"}],"terms":{}}""", "\"terms\" must be an array")]
    [InlineData("""{"languages":[{"name":"English","code":"en"}],"terms":[{"term":"A","translations":{"fr":"x"}}]}""", "terms[0].translations: \"fr\" is not a language code")]
    [InlineData("""{"languages":[{"name":"English","code":"en"}],"terms":[{"term":"A","translations":{"EN":"x"}}]}""", "terms[0].translations: \"EN\" is not a language code")]
    [InlineData("""{"languages":[{"name":"English","code":"en"}],"terms":[{"term":"A","translations":{"en":1}}]}""", "terms[0].translations.en must be a string")]
    [InlineData("""{"languages":[{"name":"English","code":"en"}],"terms":[{"term":"A","translations":{}},{"term":"A","translations":{}}]}""", "terms[1].term: \"A\" is listed twice")]
    public void Invalid_tables_are_refused_with_a_message_that_says_where(string json, string expected)
    {
        Assert.False(LanguageTable.TryParse(json, out var table, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // A refused table is still an object, with no languages, so callers get neither null nor a
        // half-read table.
        Assert.Empty(table.Languages);
    }

    [Fact]
    public void The_first_enabled_language_is_current_and_only_real_changes_to_enabled_languages_are_notified()
    {
        var service = new LocalizationService();
        // German is listed first but disabled, so French, the next one, must become current.
        service.Load(Parse("""{"languages":[{"name":"German","code":"de","enabled":false},{"name":"French","code":"fr"},{"name":"English","code":"en"}]}"""));
        var changes = 0;
        // Subscribed after Load, so the count covers only the calls to SetCurrentLanguage.
        service.CurrentLanguageChanged += () => changes++;
        Assert.Equal(("French", "fr"), (service.CurrentLanguage, service.CurrentLanguageCode));

        Assert.False(service.SetCurrentLanguage("German"));
        Assert.False(service.SetCurrentLanguage("Klingon"));
        // Choosing the language that is already current succeeds without an event, so true means
        // the language is in force, not that it changed.
        Assert.True(service.SetCurrentLanguage("French"));
        Assert.Equal(0, changes);
        Assert.True(service.SetCurrentLanguage("English"));
        Assert.Equal(("English", 1), (service.CurrentLanguage, changes));
    }

    /// <summary>
    /// An exact search compares the whole code with its case, so "FR", "fr-CA" and "zh" find
    /// nothing. Without exact, "fr-CA" falls back to its language part "fr" and finds French. No
    /// match gives null, not an empty name.
    /// </summary>
    [Theory]
    [InlineData("fr", true, "French")]
    [InlineData("zh-CN", true, "Chinese (Simplified)")]
    [InlineData("de", true, "German")] // disabled languages are still found by code
    [InlineData("FR", true, null)]
    [InlineData("fr-CA", true, null)]
    [InlineData("zh", true, null)]
    [InlineData("fr-CA", false, "French")]
    [InlineData("", true, null)]
    public void Languages_are_found_by_exact_code_or_by_language_part(string code, bool exact, string? expected)
    {
        var service = new LocalizationService();
        service.Load(Parse(Table));
        Assert.Equal(expected, service.GetLanguageFromCode(code, exact));
    }

    [Fact]
    public void Translations_come_from_the_current_or_a_named_language_and_missing_ones_say_so()
    {
        var service = new LocalizationService();
        service.Load(Parse(Table));
        // Without a language argument the current one is used, here English as the first enabled
        // language.
        Assert.True(service.TryGetTranslation("Menu/Exit", out var english));
        Assert.True(service.TryGetTranslation("Menu/Exit", "Arabic", out var arabic));
        Assert.Equal(("Exit", "خروج"), (english, arabic));
        // The term exists in English only; the lookup reports the gap and does not fall back to
        // another language.
        Assert.False(service.TryGetTranslation("Menu/About", "French", out _));
        Assert.False(service.TryGetTranslation("Menu/Nothing", out _));
        Assert.False(service.TryGetTranslation("Menu/Exit", "Klingon", out _));
    }

    [Fact]
    public void Localize_keeps_its_label_in_the_current_language_while_enabled()
    {
        using var t = TestWorld.Create();
        t.World.Localization.Load(Parse(Table));
        var o = t.CreateObject("Title");
        var label = o.AddComponent<Label>();
        var localize = o.AddComponent<Localize>();
        // The label is filled within this call; no world step is needed.
        localize.SetTerm("Menu/Exit");
        Assert.Equal(("Exit", false), (label.Text, label.RightToLeft));

        // The change event reaches the component, which passes on the direction together with the
        // text.
        t.World.Localization.SetCurrentLanguage("Arabic");
        Assert.Equal(("خروج", true), (label.Text, label.RightToLeft));

        localize.Enabled = false;
        // While disabled the component misses this change, so the label stays Arabic. Enabling it
        // again must fetch the French text by itself, as no further event comes.
        t.World.Localization.SetCurrentLanguage("French");
        Assert.Equal("خروج", label.Text);
        localize.Enabled = true;
        Assert.Equal(("Quitter", false), (label.Text, label.RightToLeft));
    }

    [Fact]
    public void A_term_without_a_translation_leaves_the_label_as_it_is_with_a_warning()
    {
        using var t = TestWorld.Create();
        t.World.Localization.Load(Parse(Table));
        // Switched before the term is set, so the English text never reaches the label and "unset"
        // must remain.
        t.World.Localization.SetCurrentLanguage("French");
        var o = t.CreateObject("About");
        var label = o.AddComponent<Label>();
        o.AddComponent<Localize>().SetTerm("Menu/About");
        Assert.Equal("unset", label.Text);
        // Assert.Single also demands that no other warning was logged.
        Assert.Contains("term 'Menu/About' has no translation in 'French'", Assert.Single(t.Lines(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_world_loads_the_table_from_its_assets_folder_and_a_missing_one_logs_one_error()
    {
        // A new name for each run keeps this folder apart from other runs and their leftovers.
        var assets = Path.Combine(Path.GetTempPath(), "careloom-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(assets, LocalizationService.DefaultTableFile);
            // The folder is derived from the full file path, so it fits whether or not
            // DefaultTableFile contains a subfolder.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Table);
            // This world is disposed before the table is deleted, so the second one starts without
            // it.
            using (var world = new World(new WorldOptions { AssetsFolder = assets, DataFolder = Path.Combine(assets, "data") }))
                Assert.Equal(5, world.Localization.Languages.Count);

            File.Delete(file);
            var capture = new CaptureLogSink();
            // The table is loaded while the world is constructed, so the sink must be in place
            // first or the error would be missed. Log is static, hence the removal in the finally
            // block, which keeps the sink from collecting lines of later tests.
            Log.AddSink(capture);
            try
            {
                using var world = new World(new WorldOptions { AssetsFolder = assets, DataFolder = Path.Combine(assets, "data") });
                Assert.Empty(world.Localization.Languages);
                // Without a table the service still answers, with no languages and an empty name
                // instead of null.
                Assert.Equal("", world.Localization.CurrentLanguage);
                Assert.Contains("Localization table not loaded", Assert.Single(capture.Texts(LogLevel.Error)), StringComparison.Ordinal);
            }
            finally
            {
                Log.RemoveSink(capture);
            }
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
