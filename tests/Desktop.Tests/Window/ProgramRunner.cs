/*
 * Starts careloom.dll in a child process, waits for it and returns its exit code with all it wrote
 * to both streams. With a display, Run wraps the command in xvfb-run; without one, it starts
 * dotnet directly and hides any display of the machine. The program's arguments and data folder
 * are set the same way in both cases.
 */
using System.Diagnostics;

namespace Careloom.Desktop.Tests.Window;

/// <summary>Runs the built program (careloom.dll beside the tests) as a child process.</summary>
internal static class ProgramRunner
{
    // Only a hang guard: with software GL on two cores the bench alone takes over a minute, and several under load.
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "careloom.dll");

    /// <summary>
    /// Searched once, when the class is first used. It is null when xvfb-run is not on the PATH,
    /// and then only runs with a display throw.
    /// </summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, bool withDisplay, string dataFolder)
    {
        // An empty variable counts as unset, and the dotnet found on the PATH is used instead.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (withDisplay)
        {
            start.FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed");
            // With -a xvfb-run picks a free display number, so runs side by side do not collide.
            // The screen size matches the 1280x720 that the screenshot tests expect.
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", dotnet, ProgramDll])
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = dotnet;
            start.ArgumentList.Add(ProgramDll);
            // The child inherits this process's environment, so on a desktop machine it would
            // otherwise find a real display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["CARELOOM_DATA_DIR"] = dataFolder;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        // Both streams are read while the child runs. If one were left unread, its pipe could
        // fill, the child would block on writing, and the wait below would run into the limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // The whole tree must go, because under xvfb-run the program is a child of the process
            // started here.
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"careloom {string.Join(' ', args)} did not exit within {Limit}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
