using System.CommandLine.Parsing;
using System.Globalization;

namespace Careloom.Desktop.CommandLine;

/// <summary>
/// Whole-number options read the same on every machine: scripts and CI pass "-3" whatever the user's locale, whose
/// own minus sign or digits would otherwise refuse it.
/// </summary>
internal static class InvariantNumbers
{
    public static int ParseInt(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (TryRead(text, out var value))
            return value;
        result.AddError($"Cannot parse argument '{text}' for option '{OptionName(result)}' as a whole number.");
        return 0;
    }

    /// <summary>
    /// The option's value for its validators; null when the text did not read, which <see cref="ParseInt"/> has
    /// reported already (asking the option for its value then throws instead of reporting).
    /// </summary>
    public static int? ValueOf(OptionResult result) =>
        result.Tokens.Count == 0 ? result.GetValueOrDefault<int>() : TryRead(result.Tokens[^1].Value, out var value) ? value : null;

    private static bool TryRead(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : "?";
}
