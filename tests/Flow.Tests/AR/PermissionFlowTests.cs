using Careloom.Flow.Tests.Automation;

namespace Careloom.Flow.Tests.AR;

/// <summary>
/// Whole headless runs of the program on the simulated device, the way a learner goes: start message, the landing
/// scene over the content the program serves itself (downloaded on the first start, cached on later ones), the
/// subtitles choice, then the permission scene (both in-build scenes as shipped) on to the placement state.
/// </summary>
public class PermissionFlowTests(FirstStartFixture learner) : IClassFixture<FirstStartFixture>
{
    private const string TurnOnCamera = FirstStartFixture.TurnOnCamera;
    private const string Settle = FirstStartFixture.Settle;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_camera_granted_the_turn_on_button_leads_to_the_placement(bool firstStart)
    {
        var run = firstStart ? learner.FirstStart : learner.LaterStart(FirstStartFixture.Granted);

        AssertEveryStepSucceeded(run);
        Assert.Equal("""{"ok":true,"state":"Placement"}""", run.Answers[^1]);
        Assert.Single(run.Error, l => l == "[info] AskCameraPermissions GRANTED");
    }

    [Fact]
    public void A_denied_camera_shows_the_no_camera_view_and_a_retry_asks_again()
    {
        var run = learner.LaterStart(
        [
            $$"""{"click":"{{TurnOnCamera}}"}""",
            """{"until":{"text":"Camera access is off"},"timeout":3}""",
            Settle,
            """{"click":"Permission/Canvas/NoCameraAndroid/Card/TryAgainButton"}""",
            """{"wait":2}""",
            """{"click":"Permission/Canvas/NoCameraAndroid/Card/SettingsButton"}""",
            """{"query":"state"}""",
        ], "--deny-camera");

        AssertEveryStepSucceeded(run);
        Assert.Equal("""{"ok":true,"state":"Permission"}""", run.Answers[^1]);
        Assert.Equal(2, run.Error.Count(l => l == "[info] AskCameraPermissions NOT GRANTED"));
        Assert.Contains("[info] Can't open settings for this platform.", run.Error);
    }

    [Fact]
    public void On_a_device_without_AR_the_no_AR_view_continues_to_the_placement()
    {
        var run = learner.LaterStart(
        [
            $$"""{"click":"{{TurnOnCamera}}"}""",
            """{"until":{"text":"AR is not available"},"timeout":3}""",
            Settle,
            """{"clickText":"Continue without AR"}""",
            """{"until":{"state":"Placement"},"timeout":1}""",
        ], "--no-ar");

        AssertEveryStepSucceeded(run);
        Assert.DoesNotContain(run.Error, l => l.StartsWith("[info] AskCameraPermissions", StringComparison.Ordinal));
    }

    [Fact]
    public void Twenty_start_placement_close_cycles_in_one_process_each_reach_the_placement()
    {
        const int cycles = 20;
        // The fixture's later start makes the first pass; each further one begins with the host's close notice.
        string[] again = ["""{"host":{"action":"onKioskClosed"}}""", .. FirstStartFixture.Open, .. FirstStartFixture.Cached, .. FirstStartFixture.ToPermission, .. FirstStartFixture.Granted];
        var steps = Enumerable.Range(1, cycles - 1).SelectMany(_ => again).ToArray();

        var run = learner.LaterStart([.. FirstStartFixture.Granted, .. steps]);

        AssertEveryStepSucceeded(run);
        Assert.Equal(cycles, run.Answers.Count(a => a == """{"ok":true,"state":"Placement"}"""));
        Assert.Equal(cycles, run.Error.Count(l => l.StartsWith("[info] StartApp countryCode: en", StringComparison.Ordinal)));
    }

    /// <summary>A start that comes while the placement's scene load is under way, a few frames after the state.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(20)]
    public void A_start_just_after_entering_the_placement_ends_on_the_landing_screen(int frames)
    {
        var run = learner.LaterStart(
        [
            .. FirstStartFixture.Granted,
            $$"""{"frames":{{frames}}}""",
            """{"host":{"action":"start","language":"en","contentId":"1"}}""",
            """{"wait":3}""",
            """{"query":"state"}""",
            $$"""{"until":{"active":"Landing/Canvas/LandingScreen/StartButton"},"timeout":1}""",
            // And the new run goes on as a first one does.
            .. FirstStartFixture.Open[2..],
            .. FirstStartFixture.Cached,
            .. FirstStartFixture.ToPermission,
            .. FirstStartFixture.Granted,
        ]);

        AssertEveryStepSucceeded(run);
        Assert.Equal(["""{"ok":true,"state":"Placement"}""", """{"ok":true,"state":"Landing"}""", """{"ok":true,"state":"Placement"}"""],
            run.Answers.Where(a => a.StartsWith("""{"ok":true,"state":""", StringComparison.Ordinal)));
    }

    /// <summary>The run ended normally, every step answered ok, and nothing on the way logged an error.</summary>
    private static void AssertEveryStepSucceeded(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Answers.All(a => a.StartsWith("""{"ok":true""", StringComparison.Ordinal)), run.ToString());
        Assert.DoesNotContain(run.Error, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal));
    }
}
