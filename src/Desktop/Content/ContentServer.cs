using System.Net;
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
    private readonly WebApplication app;

    private ContentServer(WebApplication app, Uri baseUri)
    {
        this.app = app;
        BaseUri = baseUri;
    }

    /// <summary>The URL the catalog client points at ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseUri { get; }

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<ContentServer> StartAsync(string folder, IPAddress address, int port, CancellationToken token = default)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"content folder '{root}' does not exist");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(address, port));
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
        await app.StartAsync(token).ConfigureAwait(false);
        var bound = app.Urls.Select(u => new Uri(u)).First();
        var host = address.Equals(IPAddress.Any) ? "127.0.0.1" : address.ToString();
        return new ContentServer(app, new Uri($"http://{host}:{bound.Port}/"));
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
