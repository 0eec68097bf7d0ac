using Careloom.Platform.Localization;

namespace Careloom.Platform;

public sealed partial class World
{
    private LocalizationService? localization;

    /// <summary>
    /// The localization service. On first use it loads <see cref="LocalizationService.DefaultTableFile"/> from the
    /// packaged assets folder; a missing or invalid table logs one error and leaves it without languages.
    /// </summary>
    public LocalizationService Localization
    {
        get
        {
            if (localization is null)
            {
                localization = new LocalizationService();
                localization.LoadFile(System.IO.Path.Combine(Paths.AssetsFolder, LocalizationService.DefaultTableFile));
            }
            return localization;
        }
    }
}
