using Careloom.Platform;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.UI;

/// <summary>
/// The download button's caption with the size still to download ("Download 12.3 MB"). A failed size query is
/// retried at once, up to <c>numberOfRetries</c> + 1 times over the button's life; after that failures are ignored
/// and the caption keeps its authored text.
/// </summary>
public class DownloadButton : Component
{
    /// <summary>The button's own label, which shows the caption and the size.</summary>
    public TextLabel? label;

    /// <summary>A label whose text the localization keeps in the current language: the caption.</summary>
    public TextLabel? translatedLabel;

    /// <summary>The catalog key of the content.</summary>
    public StringData? contentAddress;

    private readonly int numberOfRetries;
    private int failCount;
    private AppData? appData;

    public DownloadButton() => numberOfRetries = 20;

    /// <summary>Failed queries so far that were retried (never reset).</summary>
    public int FailCount => failCount;

    /// <summary>Stops the button's own routines and starts the size query on it.</summary>
    public void GetDownloadSize()
    {
        StopAllRoutines();
        var keys = AddressablesLocalisedListHelper.GetDownloadList(appData, contentAddress);
        AddressableSizeLoader.GetDownloadSize(this, keys, OnSizeLoaded);
    }

    /// <summary>Retries a failure while retries are left; shows a size above 0 with its unit.</summary>
    public void OnSizeLoaded(AddressableSizeResult result)
    {
        if (result.status == AddressableSizeResult.Status.Failed)
        {
            if (failCount <= numberOfRetries)
            {
                failCount++;
                GetDownloadSize();
            }
            return;
        }
        if (result.status != AddressableSizeResult.Status.Succeeded || result.size <= 0)
            return;
        var unit = result.size < 1_000_000 ? FileSizeUnits.KB : FileSizeUnits.MB;
        var caption = translatedLabel.Exists() ? translatedLabel.Text : "";
        if (label.Exists())
            label.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0} {1}", caption, FileSizeFormatter.ConvertToSizeString(result.size, unit, true));
    }

    /// <inheritdoc />
    protected override void Awake() => appData = World?.FindFirst<MainController>()?.AppData;
}
