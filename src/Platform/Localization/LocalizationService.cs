using Careloom.Platform.Logging;

namespace Careloom.Platform.Localization;

/// <summary>
/// The localization service: the languages of a <see cref="LanguageTable"/>, the current language with a change
/// notification, the terms in table order and translation lookup. Loading a table makes its first enabled language
/// current.
/// </summary>
public sealed class LocalizationService
{
    /// <summary>The table file the world loads, relative to the packaged assets folder.</summary>
    public const string DefaultTableFile = "localization/languages.json";

    private LanguageTable table = LanguageTable.Empty;
    private int current = -1;

    /// <summary>Raised after the current language changed; localized texts retranslate on it.</summary>
    public event Action? CurrentLanguageChanged;

    /// <summary>The loaded table (empty until one is loaded).</summary>
    public LanguageTable Table => table;

    /// <summary>The languages in table order, enabled or not.</summary>
    public IReadOnlyList<Language> Languages => table.Languages;

    /// <summary>All terms in table order.</summary>
    public IReadOnlyList<string> Terms => table.Terms;

    /// <summary>The current language, or null when the table has no enabled language.</summary>
    public Language? Current => current >= 0 ? table.Languages[current] : null;

    /// <summary>The current language's name, or empty.</summary>
    public string CurrentLanguage => Current?.Name ?? string.Empty;

    /// <summary>The current language's code, or empty.</summary>
    public string CurrentLanguageCode => Current?.Code ?? string.Empty;

    /// <summary>True when the current language is written right to left.</summary>
    public bool IsRightToLeft => Current?.RightToLeft ?? false;

    /// <summary>Replaces the table; its first enabled language becomes current (a change is notified).</summary>
    public void Load(LanguageTable newTable)
    {
        table = newTable ?? throw new ArgumentNullException(nameof(newTable));
        current = -1;
        for (var i = 0; i < table.Languages.Count; i++)
        {
            if (table.Languages[i].Enabled)
            {
                current = i;
                break;
            }
        }
        RaiseChanged();
    }

    /// <summary>Loads a table file; a missing or invalid file logs one error and leaves the service as it was.</summary>
    public bool LoadFile(string path)
    {
        if (!LanguageTable.TryLoad(path, out var loaded, out var error))
        {
            Log.Error($"Localization table not loaded: {error}");
            return false;
        }
        Load(loaded);
        return true;
    }

    /// <summary>
    /// The name of the language whose code is <paramref name="code"/>: the exact, case-sensitive code, or with
    /// <paramref name="exactMatch"/> false also a language whose code has the same language part ("fr" for "fr-CA").
    /// Disabled languages are found too. Null when there is none.
    /// </summary>
    public string? GetLanguageFromCode(string code, bool exactMatch = true)
    {
        if (string.IsNullOrEmpty(code))
            return null;
        var languages = table.Languages;
        for (var i = 0; i < languages.Count; i++)
        {
            if (string.Equals(languages[i].Code, code, StringComparison.Ordinal))
                return languages[i].Name;
        }
        if (exactMatch)
            return null;
        var part = LanguagePart(code);
        for (var i = 0; i < languages.Count; i++)
        {
            if (string.Equals(LanguagePart(languages[i].Code), part, StringComparison.OrdinalIgnoreCase))
                return languages[i].Name;
        }
        return null;
    }

    /// <summary>True when an enabled language has exactly this name.</summary>
    public bool HasLanguage(string name)
    {
        var index = table.IndexOfName(name);
        return index >= 0 && table.Languages[index].Enabled;
    }

    /// <summary>Makes the enabled language of this name current; false (and no change) when there is none.</summary>
    public bool SetCurrentLanguage(string name)
    {
        var index = table.IndexOfName(name);
        if (index < 0 || !table.Languages[index].Enabled)
            return false;
        if (index == current)
            return true;
        current = index;
        RaiseChanged();
        return true;
    }

    /// <summary>The translation of a term in the current language; false when the term or its translation is missing.</summary>
    public bool TryGetTranslation(string term, out string translation) => table.TryGetTranslation(term, current, out translation);

    /// <summary>The translation of a term in the named language; false when the term, language or translation is missing.</summary>
    public bool TryGetTranslation(string term, string languageName, out string translation) =>
        table.TryGetTranslation(term, table.IndexOfName(languageName), out translation);

    private static string LanguagePart(string code)
    {
        var dash = code.IndexOfAny(['-', '_']);
        return dash < 0 ? code : code[..dash];
    }

    private void RaiseChanged()
    {
        var handlers = CurrentLanguageChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e, "language change listener");
            }
        }
    }
}
