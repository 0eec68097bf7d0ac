using Careloom.Platform;

namespace Quenmark.Careloom.Data;

/// <summary>The host's language (the country code) and content id, the UI language and the voice-over code.</summary>
public class LocaleData
{
    /// <summary>The language code from the host or the language menu ("fr", "zh-CN", "es-US"); empty until the host starts the module.</summary>
    public string CountryCode = "";

    /// <summary>The host's content id from the start message; stored, never interpreted.</summary>
    public string ContentID = "";

    /// <summary>Makes the UI language the one whose code is exactly <see cref="CountryCode"/>; unknown codes change nothing.</summary>
    public void UpdateLanguage()
    {
        var localization = World.Current?.Localization;
        if (localization is null)
            return;
        var name = localization.GetLanguageFromCode(CountryCode, exactMatch: true);
        if (name is not null && localization.HasLanguage(name))
            localization.SetCurrentLanguage(name);
    }

    /// <summary>The current UI language's name ("Arabic" for Arabic).</summary>
    public string GetLanguage() => World.Current?.Localization.CurrentLanguage ?? "";

    /// <summary>The voice-over code for <see cref="CountryCode"/>; "ENG" for anything unmapped.</summary>
    public string GetVOLanguage() => CountryCode switch
    {
        "zh-CN" => "CH",
        "en" => "ENG",
        "es-US" => "LATAM_S",
        "ru" => "RUS",
        "fr" => "FR",
        "ar" => "ARB",
        "pt" => "LATAM_P",
        _ => "ENG",
    };
}
