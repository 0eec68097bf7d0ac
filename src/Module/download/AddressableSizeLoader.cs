using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Download size queries: how many bytes of the keys' content are still to download. A query runs as a timed routine
/// on the caller, so it stops when the caller is destroyed or stops its routines; it never raises, it reports.
/// </summary>
public static class AddressableSizeLoader
{
    /// <summary>Starts the size query for <paramref name="keys"/> on <paramref name="caller"/>, reporting to <paramref name="callback"/>.</summary>
    public static void GetDownloadSize(Component caller, IReadOnlyList<string>? keys, Action<AddressableSizeResult> callback)
    {
        if (!CanStart(caller, callback))
            return;
        caller.StartRoutine(RoutineGetDownloadSize(caller, keys, callback));
    }

    /// <summary>The same for the one key held by <paramref name="key"/>; an empty or missing key counts as no keys.</summary>
    public static void GetDownloadSize(Component caller, StringData? key, Action<AddressableSizeResult> callback)
    {
        IReadOnlyList<string> keys = key.Exists() && !string.IsNullOrEmpty(key.Value) ? [key.Value] : [];
        GetDownloadSize(caller, keys, callback);
    }

    /// <summary>(<c>Failed</c>, −1).</summary>
    public static AddressableSizeResult GetFailedResult() => new(AddressableSizeResult.Status.Failed, -1);

    /// <summary>(<c>Succeeded</c>, the finished query's byte count).</summary>
    public static AddressableSizeResult GetSuccessedResult(ContentOperation<long> query)
    {
        ArgumentNullException.ThrowIfNull(query);
        return new AddressableSizeResult(AddressableSizeResult.Status.Succeeded, query.Result);
    }

    /// <summary>
    /// The size query: an empty list fails at once (in the same frame, without asking the catalog); otherwise the
    /// catalog's answer, once it is in, succeeds with the byte count (0: all cached) or fails with −1.
    /// </summary>
    public static IEnumerator RoutineGetDownloadSize(Component caller, IReadOnlyList<string>? keys, Action<AddressableSizeResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (keys is null || keys.Count == 0)
        {
            callback(GetFailedResult());
            yield break;
        }
        var catalog = AddressablesCatalog.Get(caller?.World);
        if (catalog is null)
        {
            Log.Error("Download size not queried: there is no world");
            callback(GetFailedResult());
            yield break;
        }
        var query = catalog.GetDownloadSize(keys);
        yield return query;
        callback(query.Status == ContentStatus.Succeeded ? GetSuccessedResult(query) : GetFailedResult());
    }

    private static bool CanStart(Component caller, Action<AddressableSizeResult> callback)
    {
        if (callback is null)
        {
            Log.Error("Download size not queried: no callback was given");
            return false;
        }
        if (caller is null)
        {
            Log.Error("Download size not queried: no component to run it on");
            return false;
        }
        return true;
    }
}
