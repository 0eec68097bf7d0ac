using System.Numerics;
using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Flow.Tests.Automation;
using Careloom.Platform;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.States;

namespace Careloom.Flow.Tests.AR;

/// <summary>
/// Whole headless runs from the landing state through the permission scene (the in-build scene as shipped) to the
/// placement state, on the simulated device. The landing screen is a stand-in whose start button goes to the
/// permission state, as the download's end does.
/// </summary>
public class PermissionFlowTests
{
    private const string TurnOnCamera = "Permission/Canvas/TurnOnCamera/Card/TurnOnCameraButton";

    // The scene transition covers the screen while a scene loads; clicks wait for it to clear.
    private const string Settle = """{"wait":1.5}""";

    private static readonly string[] ToPermission =
    [
        """{"host":{"action":"start","language":"en","contentId":"1"}}""",
        """{"until":{"state":"Landing"},"timeout":1}""",
        Settle,
        """{"click":"Landing/Canvas/StartButton"}""",
        """{"until":{"state":"Permission"},"timeout":1}""",
        """{"until":{"text":"Turn on your camera"},"timeout":3}""",
        Settle,
    ];

    private static ProgramParts Parts() => new()
    {
        BeforeMainScene = run => run.World.CodeScenes.Register("Landing.scene.json", BuildLanding),
        Device = SimulatedDevice.Configure,
        ArDevice = SimulatedDevice.Controls,
    };

    private static ProgramRun Run(string[] steps, params string[] options) =>
        ProgramHarness.Run(["--headless", "--automation", "stdio", .. options], [.. ToPermission, .. steps], Parts());

    [Fact]
    public void With_the_camera_granted_the_turn_on_button_leads_to_the_placement()
    {
        var run = Run(
        [
            $$"""{"click":"{{TurnOnCamera}}"}""",
            """{"until":{"state":"Placement"},"timeout":3}""",
            """{"query":"state"}""",
        ]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("""{"ok":true,"state":"Placement"}""", run.Answers[^1]);
        Assert.All(run.Answers, a => Assert.StartsWith("""{"ok":true""", a, StringComparison.Ordinal));
        Assert.Single(run.Error, l => l == "[info] AskCameraPermissions GRANTED");
        Assert.DoesNotContain(run.Error, l => l.StartsWith("[exception]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_denied_camera_shows_the_no_camera_view_and_a_retry_asks_again()
    {
        var run = Run(
        [
            $$"""{"click":"{{TurnOnCamera}}"}""",
            """{"until":{"text":"Camera access is off"},"timeout":3}""",
            Settle,
            """{"click":"Permission/Canvas/NoCameraAndroid/Card/TryAgainButton"}""",
            """{"wait":2}""",
            """{"click":"Permission/Canvas/NoCameraAndroid/Card/SettingsButton"}""",
            """{"query":"state"}""",
        ], "--deny-camera");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("""{"ok":true,"state":"Permission"}""", run.Answers[^1]);
        Assert.Equal(2, run.Error.Count(l => l == "[info] AskCameraPermissions NOT GRANTED"));
        Assert.Contains("[info] Can't open settings for this platform.", run.Error);
    }

    [Fact]
    public void On_a_device_without_AR_the_no_AR_view_continues_to_the_placement()
    {
        var run = Run(
        [
            $$"""{"click":"{{TurnOnCamera}}"}""",
            """{"until":{"text":"AR is not available"},"timeout":3}""",
            Settle,
            """{"clickText":"Continue without AR"}""",
            """{"until":{"state":"Placement"},"timeout":1}""",
        ], "--no-ar");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Error, l => l.StartsWith("[info] AskCameraPermissions", StringComparison.Ordinal));
    }

    /// <summary>The stand-in landing screen: a start button that moves the app to the permission state.</summary>
    private static void BuildLanding(Scene scene)
    {
        var world = scene.World;
        var canvas = world.CreateUiObject("Canvas", null, scene);
        canvas.AddComponent<Canvas>();
        scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        var button = world.CreateUiObject("StartButton", canvas);
        var rect = (RectTransform)button.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(400f, 120f);
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() =>
        {
            var machine = world.FindFirst<MainController>()!.stateMachine!;
            machine.ChangeToState(machine.states.Find(s => s.Name == MainScene.PERMISSION_STATE_NAME));
        });
    }
}
