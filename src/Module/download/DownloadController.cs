using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// The download screens: download-start (the size on its button), progress (ring and cancel), error (try again), and
/// the subtitles screen that follows a download.
/// </summary>
public class DownloadController : Component
{
    public AddressablesPreloader? addressablesPreloader;
    public CanvasGroup? downloadStartCG;
    public CanvasGroup? downloadProgressCG;
    public CanvasGroup? downloadErrorCG;
    public CanvasGroup? subtitleCG;

    /// <summary>Seconds of each fade of a screen change.</summary>
    public float transitionDuration = 0.4f;

    /// <summary>The download button: starts the download and shows the progress screen.</summary>
    public void DownloadContent()
    {
        if (addressablesPreloader.Exists())
            addressablesPreloader.PreloadAddressables(OnDownloadComplete);
        else
            Log.Error($"{Describe()}: no preloader to download with");
        Transition(downloadStartCG, downloadProgressCG);
    }

    /// <summary>The cancel button: stops watching the download (it may finish in the background) and goes back.</summary>
    public void CancelDownload()
    {
        if (addressablesPreloader.Exists())
            addressablesPreloader.CancelPreload();
        Transition(downloadProgressCG, downloadStartCG);
    }

    /// <summary>The error screen's button: back to the download-start screen; the user downloads again from there.</summary>
    public void TryAgain() => Transition(downloadErrorCG, downloadStartCG);

    /// <summary>
    /// Success goes on to the subtitles screen; a failure shows the error screen. Either way a screen change still
    /// under way (a download that ends before the progress screen has faded in) is stopped and the download-start
    /// screen is forced hidden first, so that only the next screen is left showing.
    /// </summary>
    public void OnDownloadComplete(DownloadOperation result)
    {
        StopAllRoutines();
        if (downloadStartCG.Exists())
        {
            downloadStartCG.Alpha = 0f;
            downloadStartCG.Interactable = false;
            downloadStartCG.BlocksInput = false;
        }
        Transition(downloadProgressCG, result is { Status: ContentStatus.Succeeded } ? subtitleCG : downloadErrorCG);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (addressablesPreloader.Exists())
            addressablesPreloader.CancelPreload();
        StopAllRoutines();
    }

    // One screen change at a time: two fading at once would leave both of their screens showing.
    private void Transition(CanvasGroup? from, CanvasGroup? to)
    {
        StopAllRoutines();
        StartRoutine(UIUtils.TransitionCanvasGroups(from, to, transitionDuration));
    }
}
