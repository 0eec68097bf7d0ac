/*
 * Checks the session's state machine: the order of states for each device profile, the
 * availability check on its own, losing and regaining tracking, pausing, and changing the profile
 * while running. The constructor subscribes to the static StateChanged event and collects each
 * state in heard; tests step the world and compare that list with the expected sequence. Those
 * that care only about later changes first run to SessionTracking and then clear the list. State,
 * event and check are reached through the ARSession type, so they work without a session component
 * too.
 */
using System.Collections;
using Careloom.Platform.AR;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.AR;

public sealed class ARSessionTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Create();
    private readonly List<ARSessionState> heard = [];

    /// <summary>
    /// The field initializers have already created the world by now. The test framework makes a new
    /// instance per test case, so heard starts out empty each time.
    /// </summary>
    public ARSessionTests() => ARSession.StateChanged += e => heard.Add(e.State);

    public void Dispose() => t.Dispose();

    private ARDevice Device => t.World.AR;

    /// <summary>
    /// Pins the numeric values, so that reordering or inserting a state can't shift them unnoticed.
    /// </summary>
    [Fact]
    public void The_states_keep_the_frameworks_numbers()
    {
        Assert.Equal(
            [0, 1, 2, 3, 4, 5, 6, 7],
            new[]
            {
                ARSessionState.None, ARSessionState.Unsupported, ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall,
                ARSessionState.Installing, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking,
            }.Select(s => (int)s));
    }

    /// <summary>
    /// Each row holds a profile, the answer to the install prompt and the full sequence of states.
    /// A refused install goes through Installing and ends back at NeedsInstall.
    /// </summary>
    public static TheoryData<ARDeviceProfile, ARInstallAnswer, ARSessionState[]> Profiles => new()
    {
        { ARDeviceProfile.Supported, ARInstallAnswer.Accept, [ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking] },
        { ARDeviceProfile.Unsupported, ARInstallAnswer.Accept, [ARSessionState.CheckingAvailability, ARSessionState.Unsupported] },
        {
            ARDeviceProfile.NeedsInstall, ARInstallAnswer.Accept,
            [ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall, ARSessionState.Installing, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking]
        },
        { ARDeviceProfile.NeedsInstall, ARInstallAnswer.Refuse, [ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall, ARSessionState.Installing, ARSessionState.NeedsInstall] },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_session_goes_through_the_states_of_its_device_profile(ARDeviceProfile profile, ARInstallAnswer answer, ARSessionState[] expected)
    {
        // Profile and answer must be set before the session is added, since its check reads them.
        Device.Profile = profile;
        Device.InstallAnswer = answer;
        Assert.Equal(ARSessionState.None, ARSession.State);

        t.Add<ARSession>("Session");
        t.StepSeconds(3);

        Assert.Equal(expected, heard);
        Assert.Equal(expected[^1], ARSession.State);
        // && binds before ||, so tracking is expected for Supported, or for NeedsInstall with the
        // install accepted. The profile has to be part of it because the Unsupported row carries
        // Accept as well.
        Assert.Equal(profile == ARDeviceProfile.Supported || answer == ARInstallAnswer.Accept && profile == ARDeviceProfile.NeedsInstall
            ? TrackingState.Tracking : TrackingState.None, Device.TrackingState);
        Assert.Equal(answer == ARInstallAnswer.Refuse, t.Lines(LogLevel.Warning).Any(l => l.Contains("refused to install", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_routine_waits_on_the_availability_check_and_a_running_check_is_shared()
    {
        var host = t.Add<Host>("Host");
        var first = ARSession.CheckAvailability();
        // A second call during a running check returns the same operation, so several callers can
        // wait on it and CheckingAvailability is announced just once.
        Assert.Same(first, ARSession.CheckAvailability());
        host.StartRoutine(host.WaitFor(first));
        Assert.Equal([ARSessionState.CheckingAvailability], heard);

        // StateWhenDone stays null until the routine has resumed, which makes it the sign that the
        // wait is over.
        t.StepUntil(() => host.StateWhenDone is not null, maxFrames: 60);

        // Without a session the check only learns the availability; nothing starts.
        Assert.Equal(ARSessionState.Ready, host.StateWhenDone);
        Assert.Equal([ARSessionState.CheckingAvailability, ARSessionState.Ready], heard);
        // The earlier result is remembered, so this call is done without a frame being stepped.
        Assert.True(ARSession.CheckAvailability().IsDone, "a device whose availability is known answers at once");
    }

    [Fact]
    public void A_held_check_never_completes_until_released_and_says_so()
    {
        Device.HoldAvailabilityChecks = true;
        var check = ARSession.CheckAvailability();
        // Five seconds is far longer than a check needs elsewhere in these tests, where a whole
        // start fits into three.
        t.StepSeconds(5);
        Assert.False(check.IsDone);
        Assert.Equal(ARSessionState.CheckingAvailability, ARSession.State);
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("checks are held", StringComparison.Ordinal));

        Device.HoldAvailabilityChecks = false;
        // A single frame after the release is enough to complete the waiting operation; the caller
        // needn't ask again.
        t.Step();
        Assert.True(check.IsDone);
        Assert.Equal(ARSessionState.Ready, ARSession.State);
    }

    [Fact]
    public void Tracking_loss_puts_a_running_session_back_to_initializing_until_tracking_returns()
    {
        var session = t.Add<ARSession>("Session");
        t.StepUntil(() => ARSession.State == ARSessionState.SessionTracking);
        heard.Clear();

        // Limited and None both count as not tracking for the session's state, but the session's
        // TrackingState still tells them apart.
        Device.TrackingQuality = TrackingState.Limited;
        t.Step();
        Assert.Equal((ARSessionState.SessionInitializing, TrackingState.Limited, TrackingState.Limited), (ARSession.State, Device.TrackingState, session.TrackingState));

        Device.TrackingQuality = TrackingState.None;
        t.Step();
        Assert.Equal(TrackingState.None, session.TrackingState);

        Device.TrackingQuality = TrackingState.Tracking;
        t.Step();
        Assert.Equal((ARSessionState.SessionTracking, TrackingState.Tracking), (ARSession.State, session.TrackingState));
        // The quality changed three times but only two events came: going from Limited to None
        // leaves the state at SessionInitializing, and an unchanged state isn't announced.
        Assert.Equal([ARSessionState.SessionInitializing, ARSessionState.SessionTracking], heard);
    }

    [Fact]
    public void A_paused_session_keeps_its_state_silently_and_restarts_when_enabled_again()
    {
        var session = t.Add<ARSession>("Session");
        t.StepUntil(() => ARSession.State == ARSessionState.SessionTracking);
        heard.Clear();

        session.SceneObject.SetActive(false);
        t.StepSeconds(1);
        Assert.Empty(heard);
        // The static state still reads SessionTracking during the pause, so it can't tell whether
        // a session is running; the device's TrackingState, now None, can.
        Assert.Equal((ARSessionState.SessionTracking, TrackingState.None), (ARSession.State, Device.TrackingState));

        session.SceneObject.SetActive(true);
        t.StepSeconds(1);
        // The restart begins at SessionInitializing, not at the availability check, because the
        // availability is already known.
        Assert.Equal([ARSessionState.SessionInitializing, ARSessionState.SessionTracking], heard);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_change()
    {
        // This listener sits between the one from the constructor and the one added next, so later
        // is filled only if the exception doesn't end the round of calls.
        ARSession.StateChanged += _ => throw new InvalidOperationException("listener fault");
        var later = new List<ARSessionState>();
        ARSession.StateChanged += e => later.Add(e.State);

        _ = ARSession.CheckAvailability();

        Assert.Equal([ARSessionState.CheckingAvailability], later);
        Assert.Equal([ARSessionState.CheckingAvailability], heard);
        // The fault is logged once and never reaches the caller of CheckAvailability.
        Assert.Single(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void Changing_the_profile_forgets_the_availability_and_a_running_session_checks_again()
    {
        t.Add<ARSession>("Session");
        t.StepUntil(() => ARSession.State == ARSessionState.SessionTracking);
        heard.Clear();

        // Unlike a pause, a new profile makes the known availability void, so the sequence starts
        // again from CheckingAvailability and ends without tracking.
        Device.Profile = ARDeviceProfile.Unsupported;
        t.StepSeconds(1);

        Assert.Equal([ARSessionState.CheckingAvailability, ARSessionState.Unsupported], heard);
        Assert.Equal(TrackingState.None, Device.TrackingState);
    }

    [Theory]
    [InlineData("supported", true, ARDeviceProfile.Supported)]
    [InlineData("Unsupported", true, ARDeviceProfile.Unsupported)]
    [InlineData("needs install", true, ARDeviceProfile.NeedsInstall)]
    [InlineData("needs-install", true, ARDeviceProfile.NeedsInstall)]
    [InlineData("maybe", false, ARDeviceProfile.Supported)]
    [InlineData("", false, ARDeviceProfile.Supported)]
    [InlineData(null, false, ARDeviceProfile.Supported)]
    public void Profiles_are_read_from_their_texts(string? text, bool ok, ARDeviceProfile expected)
    {
        // Tuple elements are evaluated from left to right, so profile is already assigned when it
        // is read. A text that can't be read, null included, returns false and leaves Supported in
        // the out value.
        Assert.Equal((ok, expected), (ARDevice.TryParseProfile(text, out var profile), profile));
        // The round trip compares profiles, not texts: "needs install" and "needs-install" both
        // lead to NeedsInstall, which has one name.
        if (ok)
            Assert.True(ARDevice.TryParseProfile(ARDevice.ProfileName(profile), out var again) && again == profile);
    }

    /// <summary>
    /// Gives the availability test a component to run a routine on, as StartRoutine is called on a
    /// component.
    /// </summary>
    private sealed class Host : Component
    {
        public ARSessionState? StateWhenDone { get; private set; }

        /// <summary>
        /// Yielding the operation suspends the routine until it is done. The state is read right
        /// after that, which shows that State is already up to date when a waiting routine resumes.
        /// </summary>
        public IEnumerator WaitFor(Routines.AsyncOperation operation)
        {
            yield return operation;
            StateWhenDone = ARSession.State;
        }
    }
}
