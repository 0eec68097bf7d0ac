/*
 * Takes content from the builder through a real HTTP server on loopback to the client's catalog
 * and cache. The first test builds a bundle, checks the server's answers with a plain HttpClient,
 * then lets a ContentCatalog in a test world download the same bundle. The second starts the
 * server in the background and checks that it stops cleanly with and without requests. Client
 * operations are awaited by stepping the world through Pump, and each must finish before its
 * result is read.
 */
using System.Net;
using Careloom.ContentBuild;
using Careloom.Desktop.Content;
using Careloom.Platform.Content;
using Careloom.Testing;

namespace Careloom.Flow.Tests.Content;

public class ContentPipelineTests
{
    [Fact]
    public async Task Built_content_served_on_loopback_downloads_and_is_cached_with_range_support()
    {
        var content = Path.Combine(Path.GetTempPath(), "careloom-pipeline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Audio"));
        var audio = new byte[500_000];
        // A fixed seed gives the same audio bytes on each run.
        new Random(3).NextBytes(audio);
        File.WriteAllBytes(Path.Combine(content, "Audio", "narration.ogg"), audio);
        File.WriteAllText(Path.Combine(content, "bundles.json"),
            """{ "bundles": [ { "id": "vo", "include": ["Audio"] } ], "keys": [ { "key": "FR", "bundles": ["vo"] } ] }""");
        var output = content + "-build";
        var catalog = new ContentBuilder(content, output, TextWriter.Null).Build();

        // Port 0 lets the system pick a free port, so the address must be taken from BaseUri.
        await using var server = await ContentServer.StartAsync(output, IPAddress.Loopback, 0);
        using (var http = new HttpClient())
        {
            var bundle = catalog.Bundles[0];
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUri, bundle.Name));
            // Both ends of an HTTP range are included, so 10 to 19 is ten bytes.
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
            Assert.Equal(10, (await response.Content.ReadAsByteArrayAsync()).Length);
            // A bundle's name is its hash, so its bytes can be cached for good; catalog.json keeps
            // its name while its content changes, so it must be checked again each time.
            Assert.Contains("immutable", response.Headers.CacheControl!.ToString(), StringComparison.Ordinal);
            using var catalogResponse = await http.GetAsync(new Uri(server.BaseUri, "catalog.json"));
            Assert.True(catalogResponse.Headers.CacheControl!.NoCache);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.BaseUri, "../bundles.json"))).StatusCode);
        }

        using var t = TestWorld.Create();
        using var client = new ContentCatalog(t.World);
        var init = client.Initialize(server.BaseUri.AbsoluteUri);
        Pump(t, init);
        var size = client.GetDownloadSize(["FR"]);
        Pump(t, size);
        // Nothing is cached yet, so the size to download is the whole bundle.
        Assert.Equal(catalog.Bundles[0].Size, size.Result);
        var download = client.DownloadDependencies(["FR"], mergeKeys: true);
        Pump(t, download);
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        var after = client.GetDownloadSize(["FR"]);
        Pump(t, after);
        // The same query now gives zero, which shows that the download was installed in the cache
        // and is found there.
        Assert.Equal(0L, after.Result);

        Directory.Delete(content, true);
        Directory.Delete(output, true);
    }

    /// <summary>
    /// With 0 the server is disposed without having had a connection; with 2 it must answer a
    /// second request as well as the first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task A_server_started_in_the_background_answers_its_first_requests_and_stops_whether_or_not_any_came(int requests)
    {
        var folder = Path.Combine(Path.GetTempPath(), "careloom-lazy-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "catalog.json"), "{}");
        try
        {
            var server = ContentServer.StartInBackground(folder, IPAddress.Loopback, 0);
            // The long timeout leaves room for a server that is still starting when the first
            // request arrives.
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) })
            {
                for (var i = 0; i < requests; i++)
                    Assert.Equal("{}", await http.GetStringAsync(new Uri(server.BaseUri, "catalog.json")));
            }
            // A hang here is the fault: nothing came to end the wait for a first connection.
            await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60));
            // The start must have completed without fault or cancellation, even when no request
            // was made.
            Assert.True(server.Ready.IsCompletedSuccessfully);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Steps the world until the operation is done and fails the test if it does not get there.
    /// Done does not mean succeeded, so callers check the status or result themselves.
    /// </summary>
    private static void Pump(TestWorld t, ContentOperation operation) =>
        Assert.True(t.PumpUntil(() => operation.IsDone), "content operation did not finish");
}
