/*
 * Loads the content catalog and moves the bundles it names into the cache on background threads.
 * DownloadAsync turns keys into a list of uncached bundles and takes them one at a time through
 * JoinTransfer, which shares one running Transfer per bundle name. That transfer resumes or
 * restarts a partial download, hashes the bytes while writing them, and hands the result to the
 * cache for installing. The transfers dictionary is guarded by gate, while a Transfer's observers
 * and byte count have a lock of their own. Expected failures travel upwards as error strings, with
 * null meaning success. Initialize must have set baseUri and catalogTask before a download can
 * find a catalog.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Content;

public sealed partial class ContentCatalog
{
    /// <summary>
    /// 65,536 bytes: the largest single read of a body, and so also the largest step in which
    /// download progress advances.
    /// </summary>
    private const int BufferSize = 1 << 16;

    /// <summary>
    /// Returns null instead of throwing when neither source yields a catalog. Cancellation during
    /// the fetch is treated like a network failure, but cancellation while the cached copy is being
    /// read leaves as an exception, which the awaiting code has to handle.
    /// </summary>
    private async Task<CatalogDocument?> LoadCatalogAsync(Uri baseUri, CancellationToken token)
    {
        string? problem;
        try
        {
            var bytes = await FetchSmallAsync(new Uri(baseUri, "catalog.json"), CatalogDocument.MaxBytes, token).ConfigureAwait(false);
            if (CatalogDocument.TryParse(bytes, out var fetched, out problem))
            {
                try
                {
                    // Reached only after the bytes have parsed, so a refused catalog never
                    // replaces the copy that an offline start depends on. A failed write costs
                    // only that copy: the fetched catalog is still returned.
                    BundleCache.WriteAtomically(Cache.CatalogPath, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LogOnFrame(LogLevel.Warning, $"Content catalog not cached for offline use: {e.Message}");
                }
                return fetched;
            }
            problem = $"the catalog at {baseUri} was refused: {problem}";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = $"the catalog at {baseUri} could not be fetched: {e.Message}";
        }

        // Offline start: the copy of the last good catalog.
        try
        {
            if (File.Exists(Cache.CatalogPath)
                && CatalogDocument.TryParse(await File.ReadAllBytesAsync(Cache.CatalogPath, token).ConfigureAwait(false), out var cached, out _))
            {
                // Here problem still holds why the fetch or the parse failed, so the warning tells
                // why the older catalog is in use.
                LogOnFrame(LogLevel.Warning, $"{problem}; using the cached catalog");
                return cached;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem += $"; the cached catalog could not be read: {e.Message}";
        }
        LogOnFrame(LogLevel.Error, problem);
        return null;
    }

    /// <summary>
    /// Reads a whole resource into memory, refusing more than maxBytes with an
    /// InvalidDataException. A missing local file makes Length throw FileNotFoundException, which
    /// is an IOException, so LoadCatalogAsync falls back to its cached copy just as it does after
    /// an HTTP error.
    /// </summary>
    private async Task<byte[]> FetchSmallAsync(Uri uri, int maxBytes, CancellationToken token)
    {
        if (uri.IsFile)
        {
            var info = new FileInfo(uri.LocalPath);
            if (info.Length > maxBytes)
                throw new InvalidDataException($"{uri} is larger than {maxBytes} bytes");
            return await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false);
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // The catalog must revalidate; bundles are immutable.
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        using var response = await SendAsync(request, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} for {uri}");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[BufferSize];
        while (true)
        {
            var read = await ReadWithIdleTimeoutAsync(body, buffer, token).ConfigureAwait(false);
            if (read == 0)
                break;
            // Counts the bytes really received, so the limit holds without a Content-Length
            // header. Checking before the write keeps the stream from growing past maxBytes.
            if (memory.Length + read > maxBytes)
                throw new InvalidDataException($"{uri} is larger than {maxBytes} bytes");
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Waits for the response headers only; the body is then read under idle limits of its own. The
    /// caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(options.IdleTimeout);
        try
        {
            // With ResponseHeadersRead the body is not buffered here, so a large bundle is not
            // held in memory and its duration does not count against this time limit.
            return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // The filter separates the two causes of cancellation: if the caller's token is not
            // cancelled, the idle timer fired, and that becomes an IOException. A real
            // cancellation passes through unchanged, so RunTransferAsync can report it as stopped.
            throw new IOException($"no answer from the server within {options.IdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    /// <summary>
    /// Makes a new timer for each call, which suits the few reads of a small body. Returns 0 at the
    /// end of the stream.
    /// </summary>
    private async Task<int> ReadWithIdleTimeoutAsync(Stream body, byte[] buffer, CancellationToken token)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(options.IdleTimeout);
        try
        {
            return await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new IOException($"the server sent nothing for {options.IdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    /// <summary>
    /// Expects idle to be linked to token and reused for the whole body. A source that has timed
    /// out cannot be armed again, so the IOException has to end the copy.
    /// </summary>
    private async ValueTask<int> ReadChunkAsync(Stream body, Memory<byte> buffer, CancellationTokenSource idle, CancellationToken token)
    {
        idle.CancelAfter(options.IdleTimeout);
        try
        {
            return await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new IOException($"the server sent nothing for {options.IdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        finally
        {
            // Writing the chunk to disk is not the server's time.
            idle.CancelAfter(Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Returns null on success, otherwise the text the operation fails with. Bundles are fetched in
    /// sequence and the first error ends the loop; those installed before it stay cached, so
    /// another attempt skips them.
    /// </summary>
    private async Task<string?> DownloadAsync(DownloadOperation operation, string[] keys, bool mergeKeys)
    {
        var catalog = await catalogTask.ConfigureAwait(false);
        if (catalog is null)
            return "no content catalog is available";
        var names = new List<string>();
        foreach (var key in keys)
        {
            var entry = catalog.FindKey(key);
            // Unknown keys are skipped, and are an error only if no bundle is found at all. With
            // keys x, a, b, where x is unknown, a needs 1 and 2, and b needs 2 and 3, mergeKeys
            // false gives 1, 2 and true gives 1, 2, 3.
            if (entry is null)
                continue;
            foreach (var name in entry.Bundles)
            {
                if (!names.Contains(name))
                    names.Add(name);
            }
            if (!mergeKeys)
                break;
        }
        if (names.Count == 0)
            return keys.Length == 0 ? "no keys were given" : $"the catalog knows none of the keys {string.Join(", ", keys)}";

        // The total is set before the first transfer starts, because the fraction is computed
        // against it. Cached bundles are left out of both the total and the transfers. FindBundle
        // must know each name that a key lists.
        var needed = names.Select(n => catalog.FindBundle(n)!).Where(b => !Cache.IsCached(b)).ToList();
        operation.SetTotal(needed.Sum(b => b.Size));
        foreach (var bundle in needed)
        {
            var error = await JoinTransfer(bundle, operation).ConfigureAwait(false);
            if (error is not null)
                return error;
        }
        return null;
    }

    /// <summary>Starts the bundle's transfer or joins the one already running, counting its bytes for the operation.</summary>
    private Task<string?> JoinTransfer(BundleEntry bundle, DownloadOperation operation)
    {
        lock (gate)
        {
            // Lookup, insertion and the assignment of Task happen under one lock. A transfer that
            // ends at once must wait for gate before it can remove its entry, so no caller sees an
            // entry whose Task is unset.
            if (!transfers.TryGetValue(bundle.Name, out var transfer))
            {
                transfer = new Transfer();
                transfers[bundle.Name] = transfer;
                // Joining before the work starts lets the first operation observe the transfer
                // from its first byte.
                transfer.Join(operation);
                transfer.Task = Task.Run(() => RunTransferAsync(bundle, transfer));
            }
            else
            {
                transfer.Join(operation);
            }
            return transfer.Task;
        }
    }

    /// <summary>
    /// Turns expected exceptions into text, as several operations may await this one task. It runs
    /// on the client's lifetime token, so no single operation can stop a download that others
    /// share.
    /// </summary>
    private async Task<string?> RunTransferAsync(BundleEntry bundle, Transfer transfer)
    {
        try
        {
            return await TransferAsync(bundle, transfer, lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return $"download of bundle '{bundle.Name}' was stopped";
        }
        catch (Exception e) when (e is IOException or HttpRequestException or UnauthorizedAccessException or InvalidDataException)
        {
            return $"bundle '{bundle.Name}': {e.Message}";
        }
        finally
        {
            // The entry goes only after the install has ended, successfully or not. A later
            // request then finds the bundle cached or starts a fresh transfer.
            lock (gate)
                transfers.Remove(bundle.Name);
        }
    }

    private async Task<string?> TransferAsync(BundleEntry bundle, Transfer transfer, CancellationToken token)
    {
        // DownloadAsync checked the cache outside the lock, so another transfer may have installed
        // the bundle since then.
        if (Cache.IsCached(bundle))
            return null;
        Directory.CreateDirectory(Cache.PartialFolder);
        var partial = Cache.PartialPathOf(bundle);
        var existing = File.Exists(partial) ? new FileInfo(partial).Length : 0L;
        // More bytes than the catalog states cannot be the start of this bundle, so nothing is
        // kept.
        if (existing > bundle.Size)
        {
            File.Delete(partial);
            existing = 0;
        }
        if (existing == bundle.Size)
        {
            // A complete earlier download that was never installed: check it, else start over.
            if (Cache.Install(bundle) is null)
                return null;
            existing = 0;
        }

        // Relative resolution needs the trailing slash that TryParseBase ensures: content/ with
        // a.bundle gives content/a.bundle, whereas content without the slash would lose its last
        // segment.
        var source = new Uri(baseUri!, bundle.Name);
        if (source.IsFile)
        {
            await using var input = new FileStream(source.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
            // A local source is copied from the start, whatever an earlier attempt left behind.
            var copied = await CopyToPartialAsync(input, partial, 0, bundle, transfer, token).ConfigureAwait(false);
            return Cache.Install(bundle, copied);
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, source);
        // With 400 of 1000 bytes on disk this asks for everything from byte 400 on.
        if (existing > 0)
            request.Headers.Range = new RangeHeaderValue(existing, null);
        using var response = await SendAsync(request, token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // Without this deletion the next attempt would send the same range and be refused
            // again.
            File.Delete(partial);
            return $"bundle '{bundle.Name}': the server refused to resume; try again";
        }
        if (!response.IsSuccessStatusCode)
            return $"bundle '{bundle.Name}': HTTP {(int)response.StatusCode}";
        // Stays 0 when the server ignores the range and answers 200 with the whole bundle; the
        // partial file is then overwritten, not appended to.
        var offset = 0L;
        if (response.StatusCode == HttpStatusCode.PartialContent && existing > 0)
        {
            var range = response.Content.Headers.ContentRange;
            // A missing Content-Range is refused too, since null differs from existing. Appending
            // at another offset would leave a gap or repeat bytes.
            if (range?.From != existing)
                return $"bundle '{bundle.Name}': the server resumed at the wrong offset";
            offset = existing;
        }
        // Credits the bytes kept from earlier, so a resumed bundle still counts up to its full
        // size.
        transfer.Report(offset);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var hash = await CopyToPartialAsync(body, partial, offset, bundle, transfer, token).ConfigureAwait(false);
        return Cache.Install(bundle, hash);
    }

    /// <summary>
    /// Streams the body into the partial file (appending after <paramref name="offset"/> bytes kept from earlier),
    /// hashing as it goes, so the install does not read the bundle again. Returns the whole file's SHA-256.
    /// </summary>
    private async Task<string> CopyToPartialAsync(Stream input, string partial, long offset, BundleEntry bundle, Transfer transfer, CancellationToken token)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var rented = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var buffer = rented.AsMemory(0, BufferSize);
            // The hash must cover the whole file, so the kept bytes go in first. For an offset of
            // 150,000, full reads take 65,536, 65,536 and 18,928 bytes. The reader closes at the
            // end of this block, before the file is opened for exclusive writing.
            if (offset > 0)
            {
                await using var kept = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
                var left = offset;
                while (left > 0)
                {
                    var read = await kept.ReadAsync(buffer[..(int)Math.Min(BufferSize, left)], token).ConfigureAwait(false);
                    if (read == 0)
                        throw new IOException($"the partial download of '{bundle.Name}' shrank while it was read");
                    sha.AppendData(rented, 0, read);
                    left -= read;
                }
            }
            // Whole chunks go straight to the file: no second buffer.
            await using var output = new FileStream(partial, offset > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
            // One idle timer for the whole body, re-armed before each read: nothing is allocated per chunk.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
            // Counts kept and new bytes together, because bundle.Size is the size of the whole
            // file.
            var written = offset;
            while (true)
            {
                var read = await ReadChunkAsync(input, buffer, idle, token).ConfigureAwait(false);
                if (read == 0)
                    break;
                written += read;
                if (written > bundle.Size)
                {
                    // The stream holds the file with FileShare.None, so it has to close before the
                    // delete. The excess chunk is never written.
                    output.Close();
                    File.Delete(partial);
                    throw new InvalidDataException($"the server sent more than the catalog's {bundle.Size} bytes");
                }
                await output.WriteAsync(buffer[..read], token).ConfigureAwait(false);
                sha.AppendData(rented, 0, read);
                transfer.Report(read);
            }
            await output.FlushAsync(token).ConfigureAwait(false);
            // Unlike the oversized case, the partial file stays, so the next attempt can resume
            // from it.
            if (written < bundle.Size)
                throw new IOException($"the connection closed after {written} of {bundle.Size} bytes");
            return Convert.ToHexStringLower(sha.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>One bundle's download, shared by every operation that needs it.</summary>
    private sealed class Transfer
    {
        /// <summary>
        /// Also the lock for received, which keeps the list and the count in step.
        /// </summary>
        private readonly List<DownloadOperation> observers = [];
        private long received;

        public Task<string?> Task { get; set; } = null!;

        /// <summary>Adds an operation; it is credited with what was received before it joined.</summary>
        public void Join(DownloadOperation operation)
        {
            lock (observers)
            {
                // Adding and crediting under the lock that Report takes gives a late joiner each
                // byte exactly once: joining at 300 credits 300, and a following chunk of 100
                // brings it to 400 like the others.
                observers.Add(operation);
                operation.AddDownloaded(received);
            }
        }

        public void Report(long bytes)
        {
            if (bytes == 0)
                return;
            lock (observers)
            {
                received += bytes;
                foreach (var observer in observers)
                    observer.AddDownloaded(bytes);
            }
        }
    }
}
