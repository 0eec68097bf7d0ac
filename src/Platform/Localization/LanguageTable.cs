/*
 * Turns a JSON translation table into an in-memory lookup from term and language index to text.
 * TryLoad reads the text and hands it to TryParse, which runs the private Read over the parsed
 * document. Read stops at the first broken rule by throwing a TableException, and TryParse turns
 * that into an error string, so a table is either accepted whole or replaced by Empty. Once built,
 * a table offers no way to change it. Callers get a language index from IndexOfName or the order
 * of Languages and pass it to TryGetTranslation, which does not look at the Enabled flag.
 */
using System.Text.Json;

namespace Careloom.Platform.Localization;

/// <summary>
/// Languages and translated terms, loaded from a JSON table:
/// <c>{"languages":[{"name":"French","code":"fr","enabled":true,"rightToLeft":false}],
/// "terms":[{"term":"Menu/Exit","translations":{"fr":"Quitter"}}]}</c>.
/// "enabled" (default true) and "rightToLeft" (default false) may be left out; "terms" may be left out.
/// Names and codes are unique (codes regardless of case), terms are unique, translations name known codes.
/// </summary>
public sealed class LanguageTable
{
    private readonly Language[] languages;
    private readonly string[] terms;
    /// <summary>
    /// Each row has one slot per language, in the order of the languages array; a null slot means
    /// the term has no translation there. Reordering languages without the rows would return texts
    /// in the wrong language.
    /// </summary>
    private readonly Dictionary<string, string?[]> translations;

    private LanguageTable(Language[] languages, string[] terms, Dictionary<string, string?[]> translations)
    {
        this.languages = languages;
        this.terms = terms;
        this.translations = translations;
    }

    /// <summary>A table with no languages and no terms.</summary>
    public static LanguageTable Empty { get; } = new([], [], new Dictionary<string, string?[]>(StringComparer.Ordinal));

    /// <summary>The languages in table order.</summary>
    public IReadOnlyList<Language> Languages => languages;

    /// <summary>The terms in table order.</summary>
    public IReadOnlyList<string> Terms => terms;

    /// <summary>The translation of a term into the language at <paramref name="languageIndex"/>; false when there is none.</summary>
    public bool TryGetTranslation(string term, int languageIndex, out string translation)
    {
        translation = string.Empty;
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends. The -1 that IndexOfName returns for an unknown name therefore gives false
        // here instead of an exception.
        if (term is null || !translations.TryGetValue(term, out var row) || (uint)languageIndex >= (uint)row.Length)
            return false;
        var value = row[languageIndex];
        // Only null counts as missing; a translation that is present but empty in the JSON is
        // returned with true.
        if (value is null)
            return false;
        translation = value;
        return true;
    }

    /// <summary>Index of the language with this exact name, or -1.</summary>
    public int IndexOfName(string name)
    {
        for (var i = 0; i < languages.Length; i++)
        {
            if (string.Equals(languages[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>Reads a table file; on failure <paramref name="error"/> names the file and what is wrong.</summary>
    public static bool TryLoad(string path, out LanguageTable table, out string error)
    {
        table = Empty;
        string text;
        try
        {
            // The filter below catches file and path problems, a null path included, since
            // ArgumentNullException is an ArgumentException. Other exceptions reach the caller.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot be read ({e.Message})";
            return false;
        }
        if (!TryParse(text, out table, out error))
        {
            error = $"{path}: {error}";
            return false;
        }
        return true;
    }

    /// <summary>Parses a table; on failure <paramref name="error"/> says where and what is wrong.</summary>
    public static bool TryParse(string json, out LanguageTable table, out string error)
    {
        table = Empty;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
            return false;
        }
        using (document)
        {
            try
            {
                // The table is assigned only when Read returns, so after a TableException it is
                // still Empty. The finished table may outlive the disposed document because
                // GetString gives separate strings, and no JsonElement is kept.
                table = Read(document.RootElement);
                error = string.Empty;
                return true;
            }
            catch (TableException e)
            {
                error = e.Message;
                return false;
            }
        }
    }

    private static LanguageTable Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new TableException("the table is not a JSON object");
        CheckKeys(root, "table", "languages", "terms");
        if (!root.TryGetProperty("languages", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new TableException("\"languages\" must be a non-empty array");

        var languages = new List<Language>();
        // Maps each code to its column in the translation rows. Ignoring case makes "fr" and "FR"
        // a duplicate, while names differing only in case are accepted.
        var codes = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var where = $"languages[{index}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw new TableException($"{where} is not an object");
            CheckKeys(entry, where, "name", "code", "enabled", "rightToLeft");
            var name = RequiredString(entry, "name", where);
            var code = RequiredString(entry, "code", where);
            if (!names.Add(name))
                throw new TableException($"{where}.name: \"{name}\" is listed twice");
            if (!codes.TryAdd(code, index))
                throw new TableException($"{where}.code: \"{code}\" is listed twice");
            // The language lands at the position already stored in codes, because index moves on
            // only after this add.
            languages.Add(new Language(name, code, OptionalBool(entry, "enabled", where, true), OptionalBool(entry, "rightToLeft", where, false)));
            index++;
        }

        var terms = new List<string>();
        var translations = new Dictionary<string, string?[]>(StringComparer.Ordinal);
        if (root.TryGetProperty("terms", out var termList))
        {
            if (termList.ValueKind != JsonValueKind.Array)
                throw new TableException("\"terms\" must be an array");
            index = 0;
            foreach (var entry in termList.EnumerateArray())
            {
                var where = $"terms[{index}]";
                if (entry.ValueKind != JsonValueKind.Object)
                    throw new TableException($"{where} is not an object");
                CheckKeys(entry, where, "term", "translations");
                var term = RequiredString(entry, "term", where);
                if (translations.ContainsKey(term))
                    throw new TableException($"{where}.term: \"{term}\" is listed twice");
                if (!entry.TryGetProperty("translations", out var values) || values.ValueKind != JsonValueKind.Object)
                    throw new TableException($"{where}.translations must be an object");
                // Slots start as null, so a language the term leaves out simply stays
                // untranslated.
                var row = new string?[languages.Count];
                foreach (var value in values.EnumerateObject())
                {
                    // The lookup ignores case, so the exact spelling is checked afterwards. With
                    // "zh-CN" in the table, "zh-cn" finds the column but fails the second test and
                    // is rejected.
                    if (!codes.TryGetValue(value.Name, out var column) || !string.Equals(languages[column].Code, value.Name, StringComparison.Ordinal))
                        throw new TableException($"{where}.translations: \"{value.Name}\" is not a language code of the table");
                    if (value.Value.ValueKind != JsonValueKind.String)
                        throw new TableException($"{where}.translations.{value.Name} must be a string");
                    row[column] = value.Value.GetString();
                }
                // The separate list keeps the table order, which a Dictionary does not promise.
                terms.Add(term);
                translations.Add(term, row);
                index++;
            }
        }
        return new LanguageTable([.. languages], [.. terms], translations);
    }

    /// <summary>
    /// Rejects keys outside the allowed list, matching case exactly. Without this, a misspelt
    /// optional key such as "righttoleft" would silently fall back to its default.
    /// </summary>
    private static void CheckKeys(JsonElement element, string where, params string[] allowed)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw new TableException($"{where}: unknown key \"{property.Name}\"");
        }
    }

    /// <summary>
    /// Text of only white space is refused too, but an accepted value is returned untrimmed, so "
    /// fr" stays a different code from "fr".
    /// </summary>
    private static string RequiredString(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            throw new TableException($"{where}.{key} must be a non-empty string");
        return value.GetString()!;
    }

    /// <summary>
    /// The fallback applies only when the key is absent; an explicit null or the string "true"
    /// throws.
    /// </summary>
    private static bool OptionalBool(JsonElement element, string key, string where, bool fallback)
    {
        if (!element.TryGetProperty(key, out var value))
            return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new TableException($"{where}.{key} must be true or false"),
        };
    }

    /// <summary>
    /// Carries a rule violation from any depth of Read and its helpers to TryParse, which uses the
    /// message as the error text. Having its own type keeps that catch from swallowing unrelated
    /// exceptions.
    /// </summary>
    private sealed class TableException(string message) : Exception(message);
}
