using System.Diagnostics;
using System.Text.Json;

namespace Careloom.Desktop.Tests.Window;

/// <summary>
/// The program in a window under its own virtual display, answering automation steps on standard input, with
/// xdotool sending real X input to it: what a person's mouse and keyboard do, as fast as a touchpad or a tool can.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private static readonly TimeSpan answerLimit = TimeSpan.FromMinutes(2);
    private readonly Process process;
    private readonly string display;
    private readonly string authority;
    private readonly Task<string> error;
    private string? window;

    private WindowSession(Process process, string display, string authority, Task<string> error)
    {
        this.process = process;
        this.display = display;
        this.authority = authority;
        this.error = error;
    }

    public static string? Xdotool { get; } = FindOnPath("xdotool");

    /// <summary>Starts the window with <paramref name="args"/> and automation on standard input.</summary>
    public static WindowSession Start(string dataFolder, params string[] args)
    {
        var displayFile = Path.Combine(dataFolder, "display.txt");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = ProgramRunner.XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed"),
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The display xvfb-run picked is written down so that xdotool can reach the same one.
        foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "printf '%s\\n%s\\n' \"$DISPLAY\" \"$XAUTHORITY\" > \"$0.part\" && mv \"$0.part\" \"$0\"; exec \"$@\"", displayFile, dotnet, ProgramRunner.ProgramDll, "--automation", "stdio"])
            start.ArgumentList.Add(a);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["CARELOOM_DATA_DIR"] = dataFolder;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var error = process.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        while (!File.Exists(displayFile) || new FileInfo(displayFile).Length == 0)
        {
            if (process.HasExited || watch.Elapsed > answerLimit)
                throw new Xunit.Sdk.XunitException($"no virtual display: {error.Result}");
            Thread.Sleep(50);
        }
        var lines = File.ReadAllLines(displayFile);
        return new WindowSession(process, lines[0], lines.Length > 1 ? lines[1] : string.Empty, error);
    }

    /// <summary>Sends one step and returns its answer (host calls before it are skipped).</summary>
    public JsonElement Step(string json)
    {
        process.StandardInput.WriteLine(json);
        process.StandardInput.Flush();
        while (true)
        {
            var read = process.StandardOutput.ReadLineAsync();
            if (!read.Wait(answerLimit) || read.Result is not { } line)
                throw new Xunit.Sdk.XunitException($"no answer to {json}: {Log()}");
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("ok", out _))
                return doc.RootElement.Clone();
        }
    }

    /// <summary>Sends a step that must succeed.</summary>
    public JsonElement Ok(string json)
    {
        var answer = Step(json);
        Assert.True(answer.GetProperty("ok").GetBoolean(), $"{json}: {answer}");
        return answer;
    }

    /// <summary>Centre of a UI element in window pixels.</summary>
    public (int X, int Y) Centre(string path)
    {
        foreach (var e in Ok("""{"query":"ui"}""").GetProperty("elements").EnumerateArray())
        {
            if (e.GetProperty("path").GetString() != path)
                continue;
            var r = e.GetProperty("rect");
            return ((int)(r[0].GetSingle() + (r[2].GetSingle() / 2f)), (int)(r[1].GetSingle() + (r[3].GetSingle() / 2f)));
        }
        throw new Xunit.Sdk.XunitException($"no element {path}");
    }

    /// <summary>
    /// Waits, with queries only (they drive no input, so the window's own input keeps flowing), until
    /// <paramref name="done"/> holds for the ui list.
    /// </summary>
    public bool WaitForUi(Func<JsonElement, bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (done(Ok("""{"query":"ui"}""").GetProperty("elements")))
                return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>True when an element under <paramref name="path"/> is listed (active and visible).</summary>
    public static bool Shows(JsonElement elements, string path)
    {
        foreach (var e in elements.EnumerateArray())
        {
            if (e.GetProperty("path").GetString()!.StartsWith(path, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Runs xdotool against the window (its id is found on first use).</summary>
    public void Xdo(params string[] args)
    {
        window ??= Run("search", "--sync", "--name", "^Careloom$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var list = new List<string>();
        foreach (var a in args)
            list.Add(a == "WINDOW" ? window : a);
        Run([.. list]);
    }

    /// <summary>Lets <paramref name="seconds"/> of wall time pass: the window runs its own frames meanwhile.</summary>
    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    public string Log() => process.HasExited ? error.Result : "(still running)";

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
                process.Kill(entireProcessTree: true);
        }
        finally
        {
            process.Dispose();
        }
    }

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        if (authority.Length > 0)
            start.Environment["XAUTHORITY"] = authority;
        using var xdo = Process.Start(start)!;
        var output = xdo.StandardOutput.ReadToEnd();
        var err = xdo.StandardError.ReadToEnd();
        if (!xdo.WaitForExit(TimeSpan.FromSeconds(30)) || xdo.ExitCode != 0)
            throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed: {err}");
        return output;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
                return Path.Combine(dir, name);
        }
        return null;
    }
}
