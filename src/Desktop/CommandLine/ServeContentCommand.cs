/*
 * Builds the command that serves a folder over HTTP and runs it until it is cancelled. Build
 * declares the options with their validators and an action that passes the checked values to
 * ServeAsync. ServeAsync starts the ContentServer, prints where it listens, then waits for either
 * the parser's token or the console's Stop. TryParseBind is used twice, once to refuse an address
 * and once to obtain it, so both follow the same rule.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Careloom.Desktop.Content;

namespace Careloom.Desktop.CommandLine;

/// <summary>
/// "careloom serve-content": serves a built content folder over HTTP until stopped. It listens on loopback unless
/// --bind names another address explicitly; names other than localhost are refused, since one could resolve to an
/// address reachable from other machines without anyone having asked for that.
/// </summary>
internal static class ServeContentCommand
{
    public const int DefaultPort = 8080;

    public static Command Build(ProgramConsole console)
    {
        var folder = new Option<string>("--dir")
        {
            HelpName = "DIR",
            Description = "The built content folder to serve (catalog.json and bundles).",
            Required = true,
        };
        var port = new Option<int>("--port")
        {
            CustomParser = InvariantNumbers.ParseInt,
            HelpName = "N",
            Description = "TCP port; 0 picks a free one.",
            DefaultValueFactory = _ => DefaultPort,
        };
        var bind = new Option<string>("--bind")
        {
            HelpName = "ADDR",
            Description = "IPv4 address to listen on, or localhost. Only an address named here makes the content reachable beyond this machine.",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        folder.Validators.Add(r =>
        {
            var dir = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(dir) || !Directory.Exists(dir))
                r.AddError($"--dir: no folder \"{dir}\"");
        });
        // Both ends are allowed: 0 and 65535 pass, 65536 does not. Unreadable text gives null,
        // which matches neither range, so ParseInt's error stands alone.
        port.Validators.Add(r =>
        {
            var value = InvariantNumbers.ValueOf(r);
            if (value is < 0 or > 65535)
                r.AddError($"--port: {value} is not a port (0 to 65535)");
        });
        bind.Validators.Add(r =>
        {
            if (!TryParseBind(r.GetValueOrDefault<string>(), out _, out var error))
                r.AddError(error!);
        });

        var command = new Command("serve-content", "Serve a built content folder over HTTP (range requests; bundles cached forever, the catalog revalidated) until Ctrl+C.");
        command.Options.Add(folder);
        command.Options.Add(port);
        command.Options.Add(bind);
        command.SetAction((result, token) =>
        {
            // The validator has refused anything else already.
            var address = TryParseBind(result.GetValue(bind), out var parsed, out _) ? parsed! : IPAddress.Loopback;
            // The folder becomes absolute here, so the line printed at startup names the full
            // path. The option is required and validated, hence the null-forgiving mark.
            return ServeAsync(Path.GetFullPath(result.GetValue(folder)!), address, result.GetValue(port), console, token);
        });
        return command;
    }

    /// <summary>An IPv4 literal or "localhost"; anything else is refused with a reason.</summary>
    public static bool TryParseBind(string? text, out IPAddress? address, out string? error)
    {
        // On return exactly one of the two outputs is set: the address on true, the error on
        // false.
        address = null;
        error = null;
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
            return true;
        }
        if (IPAddress.TryParse(text, out var parsed) && parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            && text!.Count(c => c == '.') == 3)
        {
            address = parsed;
            return true;
        }
        error = $"--bind: \"{text}\" is not an IPv4 address such as 127.0.0.1 (host names other than localhost are refused)";
        return false;
    }

    private static async Task<int> ServeAsync(string folder, IPAddress address, int port, ProgramConsole console, CancellationToken token)
    {
        // Either source ends the command: the token from the parser's invocation or the console's
        // own Stop.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token, console.Stop);
        // Declared outside the try so that the catches cover only the start; both of them return,
        // so the server is assigned below.
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(folder, address, port, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Being stopped while still starting counts as a normal end, not a failure.
            return ExitCodes.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Expected start failures, such as a port already in use, become one line and exit
            // code 1; other exception types pass through to the caller.
            await console.Error.WriteLineAsync($"[error] {CareloomCommandLine.ProgramName} serve-content: cannot listen on {address}:{port}: {e.Message}").ConfigureAwait(false);
            return ExitCodes.StepFailed;
        }
        await using (server.ConfigureAwait(false))
        {
            if (!IPAddress.IsLoopback(address))
                await console.Error.WriteLineAsync($"[warning] serving on {address}: other machines on the network can reach this content").ConfigureAwait(false);
            // The address comes from the server, not from the options, because port 0 leaves the
            // choice of port open until it listens.
            await console.Out.WriteLineAsync($"serving {folder} at {server.BaseUri.AbsoluteUri}").ConfigureAwait(false);
            // Flushed before the endless wait so that a program reading the output through a pipe
            // gets the address now. No stop token is passed, so a stop cannot cut the flush short.
            await console.Out.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            try
            {
                // An infinite delay ends only through cancellation, so the exception caught below
                // is the normal way out; leaving the block then disposes the server.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return ExitCodes.Success;
    }
}
