using System.Net;
using System.Net.Sockets;
using Careloom.Platform.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Careloom.Desktop.Content;

/// <summary>
/// Serves a built content folder (catalog.json and bundles) over HTTP with range requests. Bundles are named by their
/// hash and cached forever; the catalog revalidates on every request. Any static web server can do the same job.
/// </summary>
internal sealed class ContentServer : IAsyncDisposable
{
    private readonly Socket? listener;
    // Typed loosely so that listening at once loads none of the web server's assemblies on the caller's thread.
    private IAsyncDisposable? app;
    private bool stopping;

    private ContentServer(Uri baseUri, Socket? listener)
    {
        BaseUri = baseUri;
        this.listener = listener;
    }

    /// <summary>The URL the catalog client points at ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseUri { get; }

    /// <summary>
    /// Completes when the server answers requests (at once for <see cref="StartAsync"/>), or when it is disposed before
    /// any request came (<see cref="StartInBackground"/>); faults when it could not start.
    /// </summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<ContentServer> StartAsync(string folder, IPAddress address, int port, CancellationToken token = default)
    {
        var root = CheckedRoot(folder);
        var app = Build(root, options => options.Listen(address, port));
        await app.StartAsync(token).ConfigureAwait(false);
        var bound = app.Urls.Select(u => new Uri(u)).First();
        return new ContentServer(HttpUri(address, bound.Port), null) { app = app };
    }

    /// <summary>
    /// Listens on <paramref name="address"/>:<paramref name="port"/> at once and builds the web server on a worker
    /// thread when the first connection comes: the URL is known straight away, requests that come before the server
    /// is up wait in the socket's queue, and a run that never asks for content (most start-ups) never pays for the
    /// web server. Where a listening socket cannot be handed over (Windows), it starts as <see cref="StartAsync"/>.
    /// </summary>
    public static ContentServer StartInBackground(string folder, IPAddress address, int port)
    {
        var root = CheckedRoot(folder);
        if (OperatingSystem.IsWindows())
            return StartAsync(root, address, port).GetAwaiter().GetResult();
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var server = new ContentServer(HttpUri(address, ((IPEndPoint)socket.LocalEndPoint!).Port), socket) { ContentRoot = root };
        server.Ready = Task.Factory.StartNew(server.WaitForFirstConnection, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            .Unwrap();
        server.Ready.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        return server;
    }

    // A listening socket reads as readable once a connection waits to be accepted; the connection stays queued for the web server.
    private Task WaitForFirstConnection()
    {
        var socket = listener!;
        try
        {
            socket.Poll(-1, SelectMode.SelectRead);
            if (Volatile.Read(ref stopping))
            {
                socket.Dispose();
                return Task.CompletedTask;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            socket.Dispose();
            return Task.CompletedTask;
        }
        return ServeSocketAsync();
    }

    private async Task ServeSocketAsync()
    {
        var socket = listener!;
        try
        {
            var built = Build(Path.GetFullPath(ContentRoot!), options => options.ListenHandle((ulong)socket.Handle));
            await built.StartAsync().ConfigureAwait(false);
            app = built;
            // The server's own socket now owns the descriptor; ours must not close it.
            socket.SafeHandle.SetHandleAsInvalid();
        }
        catch (Exception e)
        {
            socket.Dispose();
            Log.Error($"The content server at {BaseUri.AbsoluteUri} did not start ({e.Message})");
            throw;
        }
    }

    // A connection of our own ends the wait for the first one; if the web server is up by then, it answers and closes it.
    private void WakeListener()
    {
        try
        {
            var local = (IPEndPoint)listener!.LocalEndPoint!;
            var address = local.Address.Equals(IPAddress.Any) ? IPAddress.Loopback
                : local.Address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback
                : local.Address;
            using var wake = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            wake.Connect(new IPEndPoint(address, local.Port));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener is gone already: nothing waits.
        }
    }

    private string? ContentRoot { get; init; }

    private static string CheckedRoot(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"content folder '{root}' does not exist");
        return root;
    }

    private static Uri HttpUri(IPAddress address, int port)
    {
        var host = address.Equals(IPAddress.Any) ? "127.0.0.1" : address.ToString();
        return new Uri($"http://{host}:{port}/");
    }

    private static WebApplication Build(string root, Action<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions> listen)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(listen);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var files = new PhysicalFileProvider(root);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/zip";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = context =>
            {
                var headers = context.Context.Response.Headers;
                headers.CacheControl = context.File.Name.EndsWith(".bundle", StringComparison.Ordinal)
                    ? "public, max-age=31536000, immutable"
                    : "no-cache";
            },
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return app;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        Volatile.Write(ref stopping, true);
        if (listener is not null && app is null)
            WakeListener();
        try
        {
            await Ready.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It never started (and said why): nothing to stop.
        }
        if (app is WebApplication web)
        {
            await web.StopAsync().ConfigureAwait(false);
            await web.DisposeAsync().ConfigureAwait(false);
        }
    }
}
