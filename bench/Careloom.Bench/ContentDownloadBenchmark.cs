using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Careloom.Desktop.Content;
using Careloom.Platform;
using Careloom.Platform.Content;

namespace Careloom.Bench;

/// <summary>
/// Downloading content from the embedded server on loopback: our catalog client (catalog fetch, streamed bundles
/// hashed on the way, atomic install into an empty cache) against curl fetching the same files in the same run
/// (one process, one connection, the files written to disk). "built" is build/content (every narration bundle);
/// the others are one bundle of that many random megabytes, so that the allocated bytes show whether memory grows
/// with the bundle (it must not: the client streams through a fixed buffer). The server runs in its own process
/// ("careloom serve-content"), so the allocations counted here are the client's alone.
/// Throughput = the content's bytes ÷ the mean time.
/// </summary>
[MemoryDiagnoser]
public class ContentDownloadBenchmark
{
    private World world = null!;
    private string root = null!;
    private string folder = null!;
    private Process server = null!;
    private Uri baseUri = null!;
    private CatalogDocument catalog = null!;
    private string cache = null!;
    private string[] keys = null!;
    private string curlArguments = null!;

    [Params("built", "8 MB", "64 MB")]
    public string Content { get; set; } = "built";

    /// <summary>Bytes one download moves (every bundle plus the catalog).</summary>
    public long Bytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "careloom-bench-download-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        folder = Content == "built"
            ? ProgramContent.FindBuiltContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no build/content: build the program first")
            : Synthetic(Path.Combine(root, "served"), int.Parse(Content.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) << 20);
        if (!CatalogDocument.TryParse(File.ReadAllBytes(Path.Combine(folder, "catalog.json")), out var parsed, out var error))
            throw new InvalidOperationException(error);
        catalog = parsed!;
        keys = [.. catalog.Keys.Select(k => k.Key)];
        Bytes = catalog.Bundles.Sum(b => b.Size) + new FileInfo(Path.Combine(folder, "catalog.json")).Length;
        (server, baseUri) = Serve(folder);
        world = new World(new WorldOptions { DataFolder = Path.Combine(root, "data") });
        var files = Path.Combine(root, "curl");
        Directory.CreateDirectory(files);
        var names = catalog.Bundles.Select(b => b.Name).Prepend("catalog.json");
        curlArguments = "-s -f --noproxy * " + string.Join(' ', names.Select(n => $"-o \"{Path.Combine(files, n)}\" {new Uri(baseUri, n)}"));
        Console.WriteLine($"// {Content}: {catalog.Bundles.Count} bundles, {Bytes} bytes from {folder}");
    }

    [IterationSetup]
    public void EmptyCache()
    {
        cache = Path.Combine(root, "cache-" + Guid.NewGuid().ToString("N"));
    }

    [IterationCleanup]
    public void RemoveCache()
    {
        if (Directory.Exists(cache))
            Directory.Delete(cache, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Kill(entireProcessTree: true);
        server.WaitForExit();
        server.Dispose();
        world.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", curlArguments) { UseShellExecute = false }) ?? throw new InvalidOperationException("curl did not start");
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
        return curl.ExitCode;
    }

    [Benchmark]
    public long CatalogClient()
    {
        using var client = new ContentCatalog(world, new CatalogOptions { CacheFolder = cache });
        client.Initialize(baseUri.AbsoluteUri);
        var download = client.DownloadDependencies(keys, mergeKeys: true);
        // Completions come back through the frame thread.
        while (!download.IsDone)
            world.Step(1f / 60f);
        if (download.Status != ContentStatus.Succeeded)
            throw new InvalidOperationException(download.Error);
        return download.DownloadedBytes;
    }

    /// <summary>"careloom serve-content" on a free loopback port, and the URL it announces.</summary>
    private static (Process Server, Uri BaseUri) Serve(string folder)
    {
        var program = typeof(ContentServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[] { program, "serve-content", "--dir", folder, "--port", "0", "--bind", IPAddress.Loopback.ToString() })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the content server did not start");
        // "serving DIR at URL"
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the content server said nothing");
        return (process, new Uri(line[(line.LastIndexOf(' ') + 1)..]));
    }

    /// <summary>A served folder with one bundle of <paramref name="size"/> random bytes and its catalog.</summary>
    private static string Synthetic(string path, int size)
    {
        Directory.CreateDirectory(path);
        var bytes = new byte[size];
        new Random(7).NextBytes(bytes);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var bundle = new BundleEntry(hash + ".bundle", size, hash);
        File.WriteAllBytes(Path.Combine(path, bundle.Name), bytes);
        File.WriteAllBytes(Path.Combine(path, "catalog.json"), new CatalogDocument([bundle], [new KeyEntry("careloom-content", [bundle.Name], null)]).ToUtf8());
        return path;
    }
}
