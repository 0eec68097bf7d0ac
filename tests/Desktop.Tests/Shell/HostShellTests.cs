/*
 * Checks the desktop shell around the training module: starting it from the home screen, recording
 * its calls to the host, ending and restarting it, and the panel, camera dialog and typed language
 * code. Each test has its own shell with a temporary data folder, silent audio and a log sink. The
 * shell and the running module live in separate worlds, and tests compare World.Current and
 * InputWorld to see which is active. Nothing runs by itself: Frames advances the shell, and Click
 * calls the handlers of objects in the shell's world.
 */
using Careloom.Desktop.Shell;
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Native;

namespace Careloom.Desktop.Tests.Shell;

public sealed class HostShellTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-shell-" + Guid.NewGuid().ToString("N"));
    private readonly Careloom.Platform.Logging.CaptureLogSink log = new();
    private readonly HostShell shell;

    public HostShellTests()
    {
        // Added before the shell is created, so messages from its start-up are captured too.
        Careloom.Platform.Logging.Log.AddSink(log);
        shell = new HostShell(new WorldOptions { DataFolder = folder }, null, new SilentAudioBackend());
    }

    public void Dispose()
    {
        shell.Dispose();
        Careloom.Platform.Logging.Log.RemoveSink(log);
        // Comes last, because the shell has this folder as its data folder until it is disposed.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each step is a sixtieth of a second of shell time, so 120 frames stand for two seconds,
    /// whatever the real time.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            shell.Step(1f / 60f);
    }

    /// <summary>
    /// Calls the click handlers directly, without pointer position or hit testing, so it does not
    /// show that the object can be reached on screen. A wrong path fails the test with the path in
    /// its message.
    /// </summary>
    private void Click(string path)
    {
        var target = shell.ShellWorld.FindObject(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");
        foreach (var handler in target.Components)
        {
            if (handler is IPointerClickHandler click)
                click.OnPointerClick(new PointerEventData());
        }
    }

    [Fact]
    public void Start_loads_the_module_and_sends_the_start_message_with_the_chosen_language()
    {
        Frames(1);
        Click("HostShell/HostShell/Home/Area/Card/Language ru");
        Click("HostShell/HostShell/Home/Area/Card/StartButton");
        Frames(3);

        Assert.True(shell.ModuleRunning);
        Assert.False(shell.Home.ActiveSelf);
        // The language button's choice has to come through the start message into the module,
        // which logs it; the log line is looked for after three frames.
        Assert.Contains(log.Texts(Careloom.Platform.Logging.LogLevel.Info), t => t == "StartApp countryCode: ru contentID: ppe-donning-doffing");
    }

    [Fact]
    public void Calls_from_the_module_are_recorded_in_the_jsonl_file_and_the_certificate_opens()
    {
        shell.Start();
        Frames(2);
        // The bridge instance is there once the module has been started, so it is fetched after
        // Start and the first frames.
        var bridge = NativeBridge.Instance!;

        bridge.OnTrackingEvent("{\"event\":\"post_assessment\"}");
        bridge.ShowCertificate("{\"certificate\":\"pass\"}");
        Frames(1);

        var lines = File.ReadAllLines(Path.Combine(folder, HostEventLog.FileName));
        // One line per call; starting the module adds none.
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"call\":\"OnTrackingEvent\",\"kind\":\"instance\",\"arg\":\"{\\u0022event\\u0022:\\u0022post_assessment\\u0022}\"", lines[0]);
        Assert.Contains("\"call\":\"ShowCertificate\"", lines[1]);
        Assert.True(shell.CertificateOpen);
        Assert.True(shell.TakesInput, "the certificate takes the pointer from the module");
    }

    [Fact]
    public void When_the_module_quits_the_home_screen_returns_and_a_second_start_works()
    {
        shell.Start();
        Frames(2);
        var first = shell.ModuleWorld;
        // World.Current is static and follows the session: the module's world while it runs, the
        // shell's world once it has ended.
        Assert.Same(first, World.Current);

        shell.EndSession();

        Assert.False(shell.ModuleRunning);
        Assert.Same(shell.ShellWorld, World.Current);
        Assert.True(shell.Home.ActiveSelf);
        Assert.True(shell.Start());
        Frames(2);
        Assert.NotSame(first, shell.ModuleWorld);
        // One message per start, both with en because no other language was chosen.
        Assert.Equal(2, log.Texts(Careloom.Platform.Logging.LogLevel.Info).Count(t => t.StartsWith("StartApp countryCode: en", StringComparison.Ordinal)));

        // The second run still reaches the host.
        NativeBridge.Instance!.OnTrackingEvent("{\"event\":\"second_run\"}");
        Assert.Contains(File.ReadAllLines(Path.Combine(folder, HostEventLog.FileName)), l => l.Contains("second_run", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_without_the_start_message_leaves_the_flow_idle_so_the_test_scene_is_what_shows()
    {
        Assert.True(shell.Start(sendStartMessage: false));
        var module = shell.ModuleWorld!;
        Assert.NotNull(Quenmark.Careloom.Controllers.ARDemoScene.Load(module));
        // Two seconds of frames give the flow time to move on by itself, so the missing landing
        // screen below means that it really stayed idle.
        Frames(120);

        Assert.False(shell.Home.ActiveSelf);
        Assert.NotNull(module.FindObject("ARDemo/ARSession"));
        Assert.Null(module.FindObject("Landing/Canvas"));
        Assert.DoesNotContain(log.Texts(Careloom.Platform.Logging.LogLevel.Info), t => t.StartsWith("StartApp", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_opens_the_panel_over_a_running_module_and_closes_it_again()
    {
        shell.Escape();
        Assert.False(shell.PanelOpen); // nothing to cover at home
        shell.Start();
        Frames(1);

        shell.Escape();
        Assert.True(shell.PanelOpen);
        // While the panel is open, input goes to the shell's world, so the module beneath does not
        // receive it; closing the panel gives input back.
        Assert.Same(shell.ShellWorld, shell.InputWorld);
        shell.Escape();
        Assert.False(shell.PanelOpen);
        Assert.Same(shell.ModuleWorld, shell.InputWorld);
    }

    [Theory]
    [InlineData(0, true, false)] // granted
    [InlineData(1, false, false)] // denied
    [InlineData(2, true, true)] // ask: the dialog's Allow
    public void The_camera_question_is_answered_by_the_setting_or_by_the_dialog(int setting, bool granted, bool asked)
    {
        shell.UseSettings(shell.Settings with { Camera = (CameraPermission)setting });
        // Stays null until the callback runs, so a question that is never answered fails the
        // comparison below for either expected value.
        bool? answer = null;

        shell.AskCameraPermission(a => answer = a);
        Assert.Equal(asked, shell.DialogOpen);
        if (asked)
        {
            // The second question must not be granted, nor take the place of the first: Allow
            // still has to set answer to true.
            shell.AskCameraPermission(a => Assert.False(a)); // one question at a time
            Click("HostShell/HostShell/CameraDialog/Area/Card/Allow");
        }

        Assert.Equal(granted, answer);
        Assert.False(shell.DialogOpen);
    }

    [Fact]
    public void A_typed_code_replaces_the_chosen_language_and_goes_into_the_start_message()
    {
        Click("HostShell/HostShell/Home/Area/Card/OtherCode");
        // Characters arrive one at a time, as from a keyboard, and the code is checked in the
        // settings only after Enter.
        foreach (var c in "de")
            shell.Type(c);
        shell.Enter();

        Assert.Equal("de", shell.Settings.Language);
        Assert.Equal("{\"action\":\"start\",\"language\":\"de\",\"contentId\":\"ppe-donning-doffing\"}", shell.Settings.StartMessage());
    }
}
