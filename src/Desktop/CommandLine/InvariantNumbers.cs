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
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return value;
        result.AddError($"Cannot parse argument '{text}' for option '{OptionName(result)}' as a whole number.");
        return 0;
    }

    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : "?";
}
