using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Desktop.Content;
using Careloom.Flow.Tests.Automation;
using Careloom.Flow.Tests.Content;

namespace Careloom.Flow.Tests.AR;

/// <summary>
/// A learner's first start of the program, run once for a test class over the built content that the program serves
/// itself on loopback: the host's start message, the landing screen, the size on the download button, the download,
/// subtitles on, the permission scene, and the camera granted on to the placement. Later starts run over copies of
/// the data folder it leaves, so they find the lesson cached and nothing one of them stores reaches another.
/// </summary>
public sealed class FirstStartFixture : IDisposable
{
    public const string TurnOnCamera = "Permission/Canvas/TurnOnCamera/Card/TurnOnCameraButton";

    /// <summary>
    /// Screens fade in, and a newly loaded scene appears under the covering tint that then fades out; a click waits
    /// for both, as a press made earlier reaches the tint or a screen that is not interactable yet.
    /// </summary>
    public const string Settle = """{"wait":1.5}""";

    private const string Landing = "Landing/Canvas/";

    /// <summary>On the turn-on-camera view with the camera granted: the button, then the placement state.</summary>
    internal static readonly string[] Granted =
    [
        $$"""{"click":"{{TurnOnCamera}}"}""",
        """{"until":{"state":"Placement"},"timeout":3}""",
        """{"query":"state"}""",
    ];

    // Start message to the landing screen's start button.
    internal static readonly string[] Open =
    [
        """{"host":{"action":"start","language":"en","contentId":"1"}}""",
        """{"until":{"state":"Landing"},"timeout":1}""",
        $$"""{"until":{"active":"{{Landing}}LandingScreen/StartButton"},"timeout":3}""",
        Settle,
        $$"""{"click":"{{Landing}}LandingScreen/StartButton"}""",
    ];

    // Everything cached: the size check leads straight to the subtitles screen.
    internal static readonly string[] Cached =
    [
        """{"until":{"text":"Continue"},"timeout":60}""",
    ];

    // The subtitles screen to the turn-on-camera view of the permission scene.
    internal static readonly string[] ToPermission =
    [
        Settle,
        $$"""{"click":"{{Landing}}SubtitlesScreen/SubtitlesChoice/OnButton"}""",
        $$"""{"click":"{{Landing}}SubtitlesScreen/ContinueButton"}""",
        """{"until":{"state":"Permission"},"timeout":2}""",
        """{"until":{"text":"Turn on your camera"},"timeout":3}""",
        Settle,
    ];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-first-start-" + Guid.NewGuid().ToString("N"));

    public FirstStartFixture()
    {
        // Nothing cached: the size shows on the download button, and the download leads to the subtitles screen.
        string[] download =
        [
            $$"""{"until":{"text":"{{BuiltContent.DownloadButtonText("Download", "ENG")}}"},"timeout":60}""",
            Settle,
            $$"""{"click":"{{Landing}}DownloadStartScreen/DownloadButton"}""",
            """{"until":{"text":"Continue"},"timeout":60}""",
        ];
        FirstStart = Run(folder, [.. Open, .. download, .. ToPermission, .. Granted], []);
    }

    /// <summary>The first start's output; it ends on the placement state unless something on the way failed.</summary>
    internal ProgramRun FirstStart { get; }

    /// <summary>
    /// A later start over a copy of the first start's data folder: start message to the turn-on-camera view through
    /// the cached path, then <paramref name="steps"/>, with the command-line <paramref name="options"/>.
    /// </summary>
    internal ProgramRun LaterStart(string[] steps, params string[] options) =>
        LaterStartWith([.. Open, .. Cached, .. ToPermission, .. steps], options);

    /// <summary>A later start over a copy of the first start's data folder that takes exactly <paramref name="steps"/>, from the start message on.</summary>
    internal ProgramRun LaterStartWith(string[] steps, params string[] options)
    {
        var bundles = Path.Combine(folder, "content-cache", "bundles");
        Assert.True(Directory.Exists(bundles) && Directory.EnumerateFiles(bundles).Any(), $"the first start did not download the lesson:\n{FirstStart}");
        var copy = folder + "-" + Guid.NewGuid().ToString("N");
        try
        {
            CopyFolder(folder, copy);
            return Run(copy, steps, options);
        }
        finally
        {
            if (Directory.Exists(copy))
                Directory.Delete(copy, recursive: true);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>The program as its entry point assembles it, without the window: simulated device, served content.</summary>
    private static ProgramRun Run(string dataFolder, string[] steps, string[] options) =>
        ProgramHarness.Run(["--headless", "--automation", "stdio", .. options, "--data-dir", dataFolder], steps, new ProgramParts
        {
            Device = SimulatedDevice.Configure,
            ArDevice = SimulatedDevice.Controls,
            Content = ProgramContent.Configure,
        });

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.EnumerateDirectories(from))
            CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
