using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Downloads the content of the download list with progress. Cancelling stops the reporting only: the catalog's
/// download goes on in the background and fills the cache, and a new download of the same keys shares its transfers.
/// </summary>
public class AddressablesPreloader : Component
{
    /// <summary>Receives the downloaded fraction every frame (0 to 1); may be absent.</summary>
    public FloatData? progressData;

    /// <summary>The content key.</summary>
    public StringData? contentAddress;

    private AppData? appData;

    /// <summary>Starts the download; <paramref name="onCompleted"/> gets the finished operation.</summary>
    public void PreloadAddressables(Action<DownloadOperation> onCompleted)
    {
        if (onCompleted is null)
        {
            Log.Error($"{Describe()}: no completion to report the download to");
            return;
        }
        StartRoutine(RoutinePreloadAddressables(onCompleted));
    }

    /// <summary>Stops reporting progress and completion; the catalog's download is not stopped.</summary>
    public void CancelPreload() => StopAllRoutines();

    /// <summary>
    /// Resets the progress, asks the catalog for every bundle that the list's keys need (the union of all keys, so
    /// the narration is fetched with the content), then reports the downloaded fraction once per frame, from this
    /// frame on, until the download is done: then 1 and the completion.
    /// </summary>
    public IEnumerator RoutinePreloadAddressables(Action<DownloadOperation> onCompleted)
    {
        if (progressData.Exists())
            progressData.Reset();
        var keys = AddressablesLocalisedListHelper.GetDownloadList(appData, contentAddress);
        var catalog = AddressablesCatalog.Get(World);
        if (catalog is null)
        {
            Log.Error("Content not downloaded: there is no world");
            yield break;
        }
        var download = catalog.DownloadDependencies(keys, mergeKeys: true);
        yield return WatchDownload(download, onCompleted);
    }

    /// <summary>Reports the download's fraction once per frame, starting now; once it is done, 1 and the completion.</summary>
    internal IEnumerator WatchDownload(DownloadOperation download, Action<DownloadOperation> onCompleted)
    {
        while (true)
        {
            if (download.IsDone)
            {
                if (progressData.Exists())
                    progressData.SetValue(1f);
                onCompleted(download);
                yield break;
            }
            if (progressData.Exists())
                progressData.SetValue(download.DownloadedFraction);
            yield return null;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => appData = World?.FindFirst<MainController>()?.AppData;

    /// <inheritdoc />
    protected override void OnDestroy() => StopAllRoutines();
}
