using System.Net;

namespace Careloom.Desktop.Content;

/// <summary>
/// The program's own content servers: one per built content folder, on a free loopback port, started when a run first
/// needs it and kept until the process ends, so that restarts of the module in one process (the host shell's, or a
/// test's) find the same server.
/// </summary>
internal static class EmbeddedContentServers
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, ContentServer> servers = new(StringComparer.Ordinal);
    private static bool stopsAtExit;

    /// <summary>The server for <paramref name="folder"/>, started if need be.</summary>
    public static ContentServer For(string folder)
    {
        var root = Path.GetFullPath(folder);
        lock (gate)
        {
            if (servers.TryGetValue(root, out var running))
                return running;
            // The loopback socket listens at once; the web server behind it is built off the frame thread.
            var server = ContentServer.StartInBackground(root, IPAddress.Loopback, 0);
            servers[root] = server;
            if (!stopsAtExit)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
                stopsAtExit = true;
            }
            return server;
        }
    }

    private static void StopAll()
    {
        ContentServer[] all;
        lock (gate)
        {
            all = [.. servers.Values];
            servers.Clear();
        }
        foreach (var server in all)
        {
            try
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException or IOException)
            {
                // The process is ending anyway.
            }
        }
    }
}
