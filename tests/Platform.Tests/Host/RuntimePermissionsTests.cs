/*
 * Tests how permission requests are answered under the host's settings. A test picks a mode or a
 * prompt, sends a request and steps the world, because the callbacks are expected to run in a step
 * and not inside Request. The callbacks write to one list, which is then compared as a whole.
 * xUnit creates a new instance for each test, so the world and the list start fresh.
 */
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Host;

public sealed class RuntimePermissionsTests : IDisposable
{
    private const string Camera = "android.permission.CAMERA";
    private const string Microphone = "android.permission.RECORD_AUDIO";

    private readonly TestWorld t = TestWorld.Create();
    private readonly List<string> answers = [];

    public void Dispose() => t.Dispose();

    private RuntimePermissions Permissions => t.World.Permissions;

    /// <summary>
    /// Puts outcome and name into one string, so a single comparison checks which callback ran, for
    /// which permission and in what order.
    /// </summary>
    private PermissionCallbacks Callbacks() => new()
    {
        PermissionGranted = name => answers.Add("granted " + name),
        PermissionDenied = name => answers.Add("denied " + name),
    };

    [Theory]
    [InlineData(PermissionMode.Grant, "granted", true)]
    [InlineData(PermissionMode.Deny, "denied", false)]
    public void A_request_is_answered_in_the_next_frame_by_the_hosts_setting(PermissionMode mode, string answer, bool grantedAfter)
    {
        Permissions.SetMode(Camera, mode);
        Assert.False(Permissions.IsGranted(Camera));

        Permissions.Request([Camera], Callbacks());
        // The mode already settles the answer, yet no callback may run before the step; until then
        // the request counts as open.
        Assert.Empty(answers);
        Assert.True(Permissions.IsRequestOpen);
        t.Step();

        Assert.Equal([answer + " " + Camera], answers);
        Assert.Equal((grantedAfter, false), (Permissions.IsGranted(Camera), Permissions.IsRequestOpen));
    }

    [Fact]
    public async Task Ask_waits_for_the_hosts_prompt_which_may_answer_from_another_thread()
    {
        Permissions.SetMode(Camera, PermissionMode.Ask);
        PermissionPrompt? shown = null;
        // The prompt is only stored, so the request stays open through the five steps below until
        // the test answers it.
        Permissions.Prompt = prompt => shown = prompt;

        Permissions.Request([Camera], Callbacks());
        t.Step(5);
        Assert.Equal(Camera, shown!.Permission);
        Assert.Empty(answers);

        await Task.Run(() => shown.Answer(true));
        // The first answer wins: this contrary one changes nothing and only leaves the warning
        // checked below.
        shown.Answer(false);
        t.Step();

        Assert.Equal(["granted " + Camera], answers);
        Assert.True(Permissions.IsGranted(Camera));
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("answered already", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_request_while_one_is_open_is_ignored_with_a_log_line_and_the_first_still_gets_its_answer()
    {
        Permissions.SetMode(Camera, PermissionMode.Ask);
        PermissionPrompt? shown = null;
        Permissions.Prompt = prompt => shown = prompt;
        Permissions.Request([Camera], Callbacks());
        var second = new List<string>();

        // Both callbacks fill the same list, so an empty list proves that neither ran.
        Permissions.Request([Camera], new PermissionCallbacks { PermissionGranted = second.Add, PermissionDenied = second.Add });
        shown!.Answer(false);
        // Several steps give a late callback of the ignored request the chance to show itself.
        t.Step(3);

        Assert.Equal(["denied " + Camera], answers);
        Assert.Empty(second);
        Assert.Contains(t.Lines(LogLevel.Info), l => l.Contains("ignored: a request for " + Camera + " is still open", StringComparison.Ordinal));
    }

    [Fact]
    public void Granted_permissions_answer_at_once_and_each_name_of_a_list_gets_one_callback()
    {
        Permissions.SetGranted(Camera, true);
        Permissions.SetMode(Microphone, PermissionMode.Deny);
        // Four entries give two answers: the null is passed over and the repeated camera name gets
        // no second callback.
        Permissions.Request([Camera, null, Microphone, Camera], Callbacks());
        t.Step();
        Assert.Equal(["granted " + Camera, "denied " + Microphone], answers);
    }

    [Fact]
    public void Ask_without_a_prompt_and_a_failing_prompt_deny_with_a_log_line()
    {
        // No prompt is set yet, so there is nobody to ask and the request ends as denied with a
        // warning.
        Permissions.DefaultMode = PermissionMode.Ask;
        Permissions.Request([Camera], Callbacks());
        t.Step();
        // The exception must not escape from Request or Step; it becomes one exception line in the
        // log and a denial.
        Permissions.Prompt = _ => throw new InvalidOperationException("dialog fault");
        Permissions.Request([Microphone], Callbacks());
        t.Step();

        Assert.Equal(["denied " + Camera, "denied " + Microphone], answers);
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("shows no prompt", StringComparison.Ordinal));
        Assert.Single(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void Requests_without_a_name_and_failing_callbacks_are_logged_not_thrown()
    {
        Permissions.Request(null, Callbacks());
        // An empty list is treated like a null one, and missing callbacks do no harm; each of the
        // two calls logs one warning.
        Permissions.Request([], null);
        Assert.False(Permissions.IsRequestOpen);
        // No mode is set, so the single exception line expected below also relies on the default
        // mode granting the request.
        Permissions.Request([Camera], new PermissionCallbacks { PermissionGranted = _ => throw new InvalidOperationException("callback fault") });
        t.Step();

        Assert.Equal(2, t.Lines(LogLevel.Warning).Count(l => l.Contains("without a permission name", StringComparison.Ordinal)));
        Assert.Single(t.Lines(LogLevel.Exception));
        // The request closes even though its callback threw; otherwise later requests would be
        // ignored.
        Assert.False(Permissions.IsRequestOpen);
    }

    [Fact]
    public void Settings_open_the_hosts_screen_when_it_has_one()
    {
        // Without a SettingsScreen there is nothing to open, which the result reports as false.
        Assert.False(Permissions.OpenSettings());
        var opened = 0;
        Permissions.SettingsScreen = () => opened++;
        Assert.True(Permissions.OpenSettings());
        Assert.Equal(1, opened);
    }
}
