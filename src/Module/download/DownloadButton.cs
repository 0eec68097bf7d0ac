using System.Collections;
using System.Globalization;
using Careloom.Platform;
using Careloom.Platform.Localization;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.UI;

/// <summary>
/// The download button's caption with the size still to download ("Download 12.3 MB"). A failed size query is
/// retried at once, up to <c>numberOfRetries</c> + 1 times over the button's life; after that failures are ignored
/// and the caption keeps its authored text. When the disk of the data folder has less free space than the size, the
/// screen says so in place of its body text and the button waits, not interactable, until there is room.
/// </summary>
public class DownloadButton : Component
{
    /// <summary>The term of the short-space message: "{0}" is the size to download, "{1}" the free space.</summary>
    public const string SPACE_SHORT_TERM = "Landing/Download/NoSpace";

    private const string SPACE_SHORT_ENGLISH = "Not enough free space: the lesson needs {0} and this device has {1} free. Free up some space to download it.";

    // How often the free space is looked at again while it is short.
    private const float SPACE_RECHECK_SECONDS = 2f;

    /// <summary>The button's own label, which shows the caption and the size.</summary>
    public TextLabel? label;

    /// <summary>A label whose text the localization keeps in the current language: the caption.</summary>
    public TextLabel? translatedLabel;

    /// <summary>The catalog key of the content.</summary>
    public StringData? contentAddress;

    /// <summary>The label that says the space is short, written from <see cref="SPACE_SHORT_TERM"/> with both sizes.</summary>
    public TextLabel? spaceShortLabel;

    /// <summary>Shown while the space is short.</summary>
    public CanvasGroup? spaceShortCG;

    /// <summary>The screen text the message stands in for, hidden meanwhile.</summary>
    public CanvasGroup? bodyCG;

    private readonly int numberOfRetries;
    private readonly Action onLanguageChanged;
    private readonly WaitForSeconds recheckWait = new(SPACE_RECHECK_SECONDS);
    private int failCount;
    private AppData? appData;
    private LocalizationService? localization;
    private long shownSize;
    private long? freeBytes;
    private bool isSpaceShort;
    private bool isTextStale;
    private Routine? recheck;

    public DownloadButton()
    {
        numberOfRetries = 20;
        onLanguageChanged = () => isTextStale = true;
    }

    /// <summary>Failed queries so far that were retried (never reset).</summary>
    public int FailCount => failCount;

    /// <summary>True while the disk has less free space than the size shown.</summary>
    public bool IsSpaceShort => isSpaceShort;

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
        shownSize = result.size;
        ShowTexts();
        CheckSpace();
    }

    /// <inheritdoc />
    protected override void Awake() => appData = World?.FindFirst<MainController>()?.AppData;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        localization = World?.Localization;
        if (localization is not null)
            localization.CurrentLanguageChanged += onLanguageChanged;
        // The labels' own localization may have written the bare caption while the button was off.
        isTextStale = true;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (localization is not null)
            localization.CurrentLanguageChanged -= onLanguageChanged;
        localization = null;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // After a language change every label has its new caption by now; the size goes back on after it.
        if (isTextStale)
            ShowTexts();
    }

    private static string Size(long bytes) =>
        FileSizeFormatter.ConvertToSizeString(bytes, bytes < 1_000_000 ? FileSizeUnits.KB : FileSizeUnits.MB, true);

    private void ShowTexts()
    {
        isTextStale = false;
        var service = World?.Localization;
        // The message has no localization of its own: its reading direction follows the language here.
        if (spaceShortLabel.Exists())
            spaceShortLabel.RightToLeft = service?.IsRightToLeft ?? false;
        if (shownSize <= 0)
            return;
        var caption = translatedLabel.Exists() ? translatedLabel.Text : "";
        if (label.Exists())
            label.Text = string.Format(CultureInfo.CurrentCulture, "{0} {1}", caption, Size(shownSize));
        if (isSpaceShort && spaceShortLabel.Exists())
        {
            var template = service is not null && service.TryGetTranslation(SPACE_SHORT_TERM, out var translated) ? translated : SPACE_SHORT_ENGLISH;
            // Replaced, not formatted: a translation with a stray brace must not throw.
            spaceShortLabel.Text = template.Replace("{0}", Size(shownSize), StringComparison.Ordinal)
                .Replace("{1}", Size(freeBytes ?? 0), StringComparison.Ordinal);
        }
    }

    /// <summary>Compares the size shown with the disk's free space and shows or hides the message to match.</summary>
    private void CheckSpace()
    {
        freeBytes = World?.Content.FreeBytes();
        var isShort = freeBytes is { } free && shownSize > free;
        if (isShort != isSpaceShort)
        {
            isSpaceShort = isShort;
            if (isShort)
                Log.Warning($"Download of {shownSize.ToString(CultureInfo.InvariantCulture)} bytes waits: the data folder's disk has {freeBytes!.Value.ToString(CultureInfo.InvariantCulture)} bytes free");
            else
                Log.Info("Download: there is enough free space now");
            Show(spaceShortCG, isShort);
            Show(bodyCG, !isShort);
            if (GetComponent<Button>() is { } button)
                button.Interactable = !isShort;
        }
        if (!isShort)
            return;
        ShowTexts();
        // A new size query stops the button's routines: the watch starts again with it.
        if (recheck is null || !recheck.IsRunning)
            recheck = StartRoutine(RoutineRecheckSpace());
    }

    private IEnumerator RoutineRecheckSpace()
    {
        while (isSpaceShort)
        {
            yield return recheckWait;
            CheckSpace();
        }
    }

    private static void Show(CanvasGroup? group, bool shown)
    {
        if (!group.Exists())
            return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksInput = shown;
    }
}
