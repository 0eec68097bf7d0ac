/*
 * Checks when a StateHandler raises its enter and exit events as a state machine changes state.
 * Fixture holds a test world, a machine with states A and B, and a FrameProbe whose log receives
 * both the handler events and a "late N" line from each LateUpdate. The order of that shared log
 * shows whether an event came inside the change or at the end of a frame. Tests change state
 * either between steps or from the probe's Update, then step the world and compare the log.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Testing;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.States;

public class StateHandlerTests
{
    /// <summary>Writes "late N" in LateUpdate, so a log shows whether an event came at the end of the frame; runs a step in Update when asked.</summary>
    private sealed class FrameProbe : Component
    {
        public List<string> Log = [];
        public Action? DuringUpdate;

        protected override void Update()
        {
            // The field is cleared before the call, so an action runs in one frame only and could
            // itself queue another for the next frame.
            var action = DuringUpdate;
            DuringUpdate = null;
            action?.Invoke();
        }

        protected override void LateUpdate() => Log.Add($"late {World!.Time.FrameCount}");
    }

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The world comes first because a new world empties the global slot. Machine is then the
        /// first AppStateMachine loaded in it and becomes the global one; a machine loaded later
        /// acts as a proxy to it.
        /// </summary>
        public Fixture()
        {
            T = TestWorld.Create();
            A = DataAsset.Create<State>("A");
            B = DataAsset.Create<State>("B");
            Machine = new AppStateMachine { Name = "Machine" };
            Machine.states.AddRange([A, B]);
            Machine.Load();
            Probe = T.Add<FrameProbe>("Probe");
        }

        public TestWorld T { get; }

        public State A { get; }

        public State B { get; }

        public AppStateMachine Machine { get; }

        public FrameProbe Probe { get; }

        public List<string> Log => Probe.Log;

        public long Frame => T.World.Time.FrameCount;

        public StateHandler Handler(State state, int delay = 1, StateMachine? machine = null, bool active = true)
        {
            // Built detached so that its fields are set before it is created.
            var o = new SceneObject("Handler " + state.Name);
            var handler = o.AddComponent<StateHandler>();
            handler.stateMachine = machine ?? Machine;
            handler.state = state;
            handler.onEnterFrameDelay = delay;
            // Frame is read when the event fires, so the number in "enter A 1" is the frame of the
            // event, not of the subscription.
            handler.OnStateEnterEvent!.AddListener(() => Log.Add($"enter {state.Name} {Frame}"));
            handler.OnStateExitEvent!.AddListener(() => Log.Add($"exit {state.Name} {Frame}"));
            T.Scene.Add(o);
            o.SetActive(active);
            return handler;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// In frame 2, "exit A 2" stands before "changed to B", which shows that the exit runs inside
    /// ChangeToState. "enter B 2" follows "late 2", so the enter waits until the updates of that
    /// frame are over.
    /// </summary>
    [Fact]
    public void Leaving_fires_the_exit_at_once_and_entering_fires_at_the_end_of_that_frame()
    {
        using var f = new Fixture();
        f.Handler(f.A);
        f.Handler(f.B);
        f.Probe.DuringUpdate = () =>
        {
            f.Machine.ChangeToState(f.A);
            f.Log.Add("changed to A");
        };
        f.T.Step();
        f.Probe.DuringUpdate = () =>
        {
            f.Machine.ChangeToState(f.B);
            f.Log.Add("changed to B");
        };
        f.T.Step();

        Assert.Equal(["changed to A", "late 1", "enter A 1", "exit A 2", "changed to B", "late 2", "enter B 2"], f.Log);
    }

    /// <summary>
    /// Both changes are made between steps, while the frame count is still 1, so both exits carry
    /// 1. Each entry starts its own wait, and leaving B again does not cancel its pending enter:
    /// both come at the end of frame 2, in the order of the changes.
    /// </summary>
    [Fact]
    public void A_to_B_to_A_in_one_frame_fires_both_exits_then_the_pending_enters_in_order()
    {
        using var f = new Fixture();
        f.Handler(f.A);
        f.Handler(f.B);
        f.Machine.ChangeToState(f.A);
        f.T.Step();
        f.Log.Clear();

        f.Machine.ChangeToState(f.B);
        f.Machine.ChangeToState(f.A);
        f.T.Step();

        Assert.Equal(["exit A 1", "exit B 1", "late 2", "enter B 2", "enter A 2"], f.Log);
    }

    /// <summary>
    /// The end of the frame in which the change happens counts as the first. A change in frame 1
    /// with delay 3 passes the ends of frames 1, 2 and 3 and fires in frame 3; zero or a negative
    /// delay fires within ChangeToState.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "enter A 1", "late 1" })] // inside the change, before anything else of the frame
    [InlineData(-2, new[] { "enter A 1", "late 1" })]
    [InlineData(1, new[] { "late 1", "enter A 1" })]
    [InlineData(3, new[] { "late 1", "late 2", "late 3", "enter A 3" })] // end of the second frame after the change
    public void The_enter_event_waits_the_given_number_of_frame_ends(int delay, string[] expected)
    {
        using var f = new Fixture();
        f.Handler(f.A, delay);
        f.Probe.DuringUpdate = () => f.Machine.ChangeToState(f.A);
        f.T.Step(4);
        // Four steps go on writing "late" lines, so only the start of the log is compared. The
        // Single check then covers the whole log for a second enter.
        Assert.Equal(expected, f.Log.Take(expected.Length));
        Assert.Single(f.Log, l => l.StartsWith("enter", StringComparison.Ordinal));
    }

    /// <summary>
    /// The handler is created active and switched off afterwards, so it already listens to the
    /// machine. Entering A is dropped, but leaving A in frame 2 is still reported.
    /// </summary>
    [Fact]
    public void A_handler_on_an_inactive_object_fires_exits_but_no_enters()
    {
        using var f = new Fixture();
        var handler = f.Handler(f.A);
        handler.SceneObject.SetActive(false);

        f.Machine.ChangeToState(f.A);
        f.T.Step(2);
        f.Machine.ChangeToState(f.B);
        f.T.Step();

        Assert.Equal(["exit A 2"], f.Log.Where(l => !l.StartsWith("late", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_or_destroying_the_handler_within_the_delay_drops_the_enter(bool destroy)
    {
        using var f = new Fixture();
        var handler = f.Handler(f.A, delay: 3);
        f.Machine.ChangeToState(f.A);
        // One of the three frame ends has passed here. The four steps below would be enough for a
        // surviving wait to fire, and they bring the frame count to the 5 seen in "exit A 5".
        f.T.Step();
        // A destroyed object goes when the frame ends, after that frame's end-of-frame waits have resumed.
        if (destroy)
            f.T.World.Destroy(handler.SceneObject);
        else
            handler.SceneObject.SetActive(false);
        f.T.Step(4);
        f.Machine.ChangeToState(f.B);

        var events = f.Log.Where(l => !l.StartsWith("late", StringComparison.Ordinal));
        // A destroyed handler has left the machine's listeners; a deactivated one still hears the exit.
        Assert.Equal(destroy ? [] : ["exit A 5"], events);
    }

    /// <summary>
    /// The change comes before the handler subscribes, and the two steps outlast its delay of one
    /// frame end, so a late enter would show up.
    /// </summary>
    [Fact]
    public void A_handler_created_after_its_state_was_entered_does_not_fire_for_that_entry()
    {
        using var f = new Fixture();
        f.Machine.ChangeToState(f.A);
        f.Handler(f.A);
        f.T.Step(2);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("enter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_on_a_proxy_hears_only_the_proxy_dispatch_and_compares_against_the_global_states_by_name()
    {
        using var f = new Fixture();
        // copyA shares only its name with the fixture's A, so the enter expected at the end
        // depends on a comparison by name.
        var copyA = DataAsset.Create<State>("A");
        var proxy = new AppStateMachine { Name = "Proxy" };
        proxy.states.Add(copyA);
        proxy.Load();
        f.Handler(copyA, delay: 0, machine: proxy);

        // These changes all act on the global machine and leave it at A with B as previous. The
        // handler listens to the proxy, whose own event stays silent.
        proxy.ChangeToState(copyA);
        f.Machine.ChangeToState(f.B);
        f.Machine.ChangeToState(f.A);
        Assert.Empty(f.Log);

        // Raises the proxy's own event. Delay 0 fires the enter within this call, and no step has
        // run, hence frame 0.
        proxy.DispatchOnStateChange();
        Assert.Equal(["enter A 0"], f.Log);
    }
}
