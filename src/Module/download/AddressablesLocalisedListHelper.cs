using Careloom.Platform;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.Utils;

/// <summary>The catalog keys that make up the content for the current language.</summary>
public static class AddressablesLocalisedListHelper
{
    /// <summary>
    /// A new list of two keys: the content key held by <paramref name="contentAddress"/> (empty when there is none,
    /// which no catalog resolves), then the voice-over code of the host's language, which is also the key of that
    /// language's narration. Without an <see cref="AppData"/> the narration is the default (English) one.
    /// </summary>
    public static List<string> GetDownloadList(AppData? appData, StringData? contentAddress) =>
    [
        contentAddress.Exists() ? contentAddress.Value : "",
        (appData?.LocaleData ?? new LocaleData()).GetVOLanguage(),
    ];
}
