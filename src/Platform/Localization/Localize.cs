using Careloom.Platform.Logging;

namespace Careloom.Platform.Localization;

/// <summary>
/// Keeps the text (and right-to-left flag) of the <see cref="ILocalizedTextTarget"/> on the same object in the
/// current language: when enabled, and whenever the language changes while it is enabled. A term without a
/// translation leaves the text as it is, with a warning.
/// </summary>
public sealed class Localize : Component
{
    /// <summary>The term to show.</summary>
    public string Term = string.Empty;

    private readonly Action onLanguageChanged;
    private LocalizationService? service;

    /// <summary>Creates the component.</summary>
    public Localize() => onLanguageChanged = Apply;

    /// <summary>Shows another term at once.</summary>
    public void SetTerm(string term)
    {
        Term = term ?? string.Empty;
        Apply();
    }

    /// <summary>Writes the current translation to the target now.</summary>
    public void Apply()
    {
        var localization = service ?? World?.Localization;
        if (localization is null || string.IsNullOrEmpty(Term))
            return;
        var target = GetComponent<ILocalizedTextTarget>();
        if (target is null)
        {
            Log.Warning($"{Describe()}: no localized text target on the object");
            return;
        }
        if (!localization.TryGetTranslation(Term, out var translation))
        {
            Log.Warning($"{Describe()}: term '{Term}' has no translation in '{localization.CurrentLanguage}'");
            return;
        }
        target.Text = translation;
        target.RightToLeft = localization.IsRightToLeft;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        service = World?.Localization;
        if (service is not null)
            service.CurrentLanguageChanged += onLanguageChanged;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (service is not null)
            service.CurrentLanguageChanged -= onLanguageChanged;
        service = null;
    }
}
