/*
 * Checks state changes, defaults, index queries and notifications of StateMachine, and the way
 * AppStateMachine instances share one global machine. The first AppStateMachine loaded in a world
 * fills the slot AppStateMachineGlobal.Instance; later ones act as proxies that pass changes on to
 * it, matching states by name. The helpers build named states, load a machine with them and record
 * each notification as "current<-previous". Each test creates its world before its machines,
 * because a new world empties the global slot and so decides which machine becomes global.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.States;

public class StateMachineTests
{
    /// <summary>
    /// Exists is false for null and for an unloaded asset alike, so both are written as "none".
    /// </summary>
    private static string N(State? s) => s.Exists() ? s.Name : "none";

    /// <summary>
    /// Returns the live list: later changes keep adding to it, while changes made before this call
    /// are missing.
    /// </summary>
    private static List<string> Listen(StateMachine machine)
    {
        var seen = new List<string>();
        machine.OnStateChange += (current, previous) => seen.Add($"{N(current)}<-{N(previous)}");
        return seen;
    }

    /// <summary>
    /// The states are in the list before Load runs. For AppStateMachine the order of calls to this
    /// helper matters: within a world the first call yields the global machine and the next ones
    /// proxies.
    /// </summary>
    private static T Machine<T>(params State[] states)
        where T : StateMachine, new()
    {
        var machine = new T { Name = typeof(T).Name };
        machine.states.AddRange(states);
        machine.Load();
        return machine;
    }

    private static State[] States(params string[] names) => [.. names.Select(DataAsset.Create<State>)];

    /// <summary>
    /// Holds factories instead of finished machines, so that each test builds its machine inside
    /// its own world.
    /// </summary>
    public static TheoryData<Func<State[], StateMachine>> Kinds => new()
    {
        states => Machine<StateMachine>(states),
        states => Machine<AppStateMachine>(states), // the first one enabled is the global machine
    };

    /// <summary>
    /// Seven calls give five notifications. The first call has no previous state and the second
    /// change to A is a repeat, so both stay silent. Going back swaps current and previous, so two
    /// calls in a row lead from B to A and to B again. Changing to null counts as a real change,
    /// "none&lt;-B".
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Changes_dispatch_current_and_previous_and_repeats_and_a_missing_previous_do_nothing(Func<State[], StateMachine> make)
    {
        using var t = TestWorld.Create();
        var s = States("A", "B");
        var machine = make(s);
        var seen = Listen(machine);

        machine.ChangeToPreviousState();
        machine.ChangeToState(s[0]);
        machine.ChangeToState(s[0]);
        machine.ChangeToState(s[1]);
        machine.ChangeToPreviousState();
        machine.ChangeToPreviousState();
        machine.ChangeToState(null);

        Assert.Equal(["A<-none", "B<-A", "A<-B", "B<-A", "none<-B"], seen);
    }

    /// <summary>
    /// Setting a default leaves the current state at A. Reset then puts D into both current and
    /// previous, so the earlier A cannot be reached by going back, and listeners are told nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reset_restores_the_default_state_into_current_and_previous_without_dispatching(Func<State[], StateMachine> make)
    {
        using var t = TestWorld.Create();
        var s = States("A", "D");
        var machine = make(s);
        machine.ChangeToState(s[0]);
        machine.SetDefaultState(s[1]);
        Assert.True(machine.IsCurrentState(s[0]));
        var seen = Listen(machine);

        machine.Reset();

        Assert.Equal((s[1], s[1], s[1]), (machine.GetCurrentState(), machine.PreviousState, machine.GetDefaultState()));
        Assert.Empty(seen);
    }

    /// <summary>
    /// Zero has three meanings here: no state, an empty list, or the first entry. "A" with an empty
    /// list gives 0 although it is not listed, while "Elsewhere" with two listed states gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, null, 0)]
    [InlineData(new string[0], "A", 0)]
    [InlineData(new[] { "A", "B" }, "A", 0)]
    [InlineData(new[] { "A", "B" }, "B", 1)]
    [InlineData(new[] { "A", "B" }, "Elsewhere", -1)]
    public void Index_queries_give_the_position_zero_for_none_or_an_empty_list_and_minus_one_when_unlisted(string[] listed, string? current, int expected)
    {
        using var t = TestWorld.Create();
        var machine = Machine<StateMachine>(States(listed));
        // Takes the listed state of that name if there is one; otherwise a new state is made that
        // the list does not hold, as the cases "Elsewhere" and the empty list need.
        var target = current is null ? null : machine.states.Find(s => s.Name == current) ?? DataAsset.Create<State>(current);
        machine.ChangeToState(target);
        machine.SetDefaultState(target);
        Assert.Equal((expected, expected), (machine.GetCurrentStateIndex(), machine.GetDefaultStateIndex()));
    }

    /// <summary>
    /// B stood at index 1, yet after Unload the query gives 0, the value for no state. Changing to
    /// null is then a repeat and raises no event.
    /// </summary>
    [Fact]
    public void An_unloaded_current_state_compares_equal_to_none()
    {
        using var t = TestWorld.Create();
        var s = States("A", "B");
        var machine = Machine<StateMachine>(s);
        machine.ChangeToState(s[1]);
        s[1].Unload();
        Assert.True(machine.IsCurrentState(null));
        Assert.Equal(0, machine.GetCurrentStateIndex());
        var seen = Listen(machine);
        machine.ChangeToState(null);
        Assert.Empty(seen);
    }

    /// <summary>
    /// The two machines hold different State objects with equal names. A change to the proxy's
    /// Landing puts the global machine's own Landing in place, and the proxy reads its current
    /// state from there. Proxy comparisons go by name and accept either object; the global machine
    /// accepts only its own.
    /// </summary>
    [Fact]
    public void A_proxy_moves_the_global_machine_to_its_state_of_the_same_name_and_only_global_listeners_hear_it()
    {
        using var t = TestWorld.Create();
        var g = States("Init", "Landing");
        var global = Machine<AppStateMachine>(g);
        var p = States("Init", "Landing");
        var proxy = Machine<AppStateMachine>(p);
        var globalSeen = Listen(global);
        var proxySeen = Listen(proxy);

        Assert.Null(global.GetCurrentState());
        proxy.ChangeToState(p[1]);

        Assert.Same(g[1], global.CurrentState);
        Assert.Same(g[1], proxy.GetCurrentState());
        Assert.Null(proxy.CurrentState); // the proxy's own fields never change
        Assert.True(proxy.IsCurrentState(p[1]));
        Assert.True(proxy.IsCurrentState(g[1]));
        Assert.True(global.IsCurrentState(g[1]));
        Assert.False(global.IsCurrentState(p[1])); // the global machine compares by identity
        Assert.Equal(1, proxy.GetCurrentStateIndex());
        Assert.Equal(["Landing<-none"], globalSeen);
        Assert.Empty(proxySeen);

        // Goes to Init and back, so Landing is current again and Init is previous. The proxy
        // recognises that previous state through its own copy, by name.
        proxy.ChangeToState(p[0]);
        proxy.ChangeToPreviousState();
        Assert.True(proxy.IsPreviousState(p[0]));
        Assert.Equal(["Landing<-none", "Init<-Landing", "Landing<-Init"], globalSeen);
    }

    /// <summary>
    /// The global list holds two states named A, and the first one wins. "Stranger" has no match
    /// there, so the very object passed in becomes current. The proxy then reports index -1, since
    /// its list has entries but none of that name.
    /// </summary>
    [Fact]
    public void A_proxy_resolves_a_duplicate_name_to_the_earlier_state_and_passes_an_unknown_name_through()
    {
        using var t = TestWorld.Create();
        var g = States("A", "A", "B");
        var global = Machine<AppStateMachine>(g);
        var proxy = Machine<AppStateMachine>(States("A"));
        var stranger = DataAsset.Create<State>("Stranger");

        proxy.ChangeToState(proxy.states[0]);
        Assert.Same(g[0], global.GetCurrentState());

        proxy.ChangeToState(stranger);
        Assert.Same(stranger, global.GetCurrentState());
        Assert.Equal(-1, proxy.GetCurrentStateIndex());
    }

    /// <summary>
    /// The property DefaultState gives the proxy's own object, while GetDefaultState gives the
    /// global machine's. Reset on the proxy therefore moves the global machine to its own Landing.
    /// </summary>
    [Fact]
    public void A_proxy_default_sets_the_global_default_by_name_and_keeps_its_own_copy()
    {
        using var t = TestWorld.Create();
        var g = States("Init", "Landing");
        var global = Machine<AppStateMachine>(g);
        var p = States("Init", "Landing");
        var proxy = Machine<AppStateMachine>(p);

        proxy.SetDefaultState(p[1]);
        Assert.Same(g[1], global.DefaultState);
        Assert.Same(p[1], proxy.DefaultState);
        Assert.Same(g[1], proxy.GetDefaultState());
        Assert.Equal(1, proxy.GetDefaultStateIndex());

        proxy.Reset();
        Assert.Same(g[1], global.CurrentState);
    }

    /// <summary>
    /// Global listeners are called first, with the real pair of states. The proxy's listeners get
    /// the proxy's own fields, which never follow the global machine, hence "none&lt;-none".
    /// </summary>
    [Fact]
    public void A_proxy_dispatch_tells_global_listeners_the_global_states_then_its_own_listeners_none()
    {
        using var t = TestWorld.Create();
        var g = States("Init", "Landing");
        var global = Machine<AppStateMachine>(g);
        var proxy = Machine<AppStateMachine>(States("Init", "Landing"));
        global.ChangeToState(g[0]);
        global.ChangeToState(g[1]);
        var order = new List<string>();
        global.OnStateChange += (c, p) => order.Add($"global {N(c)}<-{N(p)}");
        proxy.OnStateChange += (c, p) => order.Add($"proxy {N(c)}<-{N(p)}");

        proxy.DispatchOnStateChange();

        Assert.Equal(["global Landing<-Init", "proxy none<-none"], order);
    }

    /// <summary>
    /// After Unload the slot holds nothing that exists, and the proxy, though already loaded, does
    /// not move up. The next machine to load takes the slot and starts without a current state. The
    /// old proxy looks up the global machine at each change, so it now drives the successor.
    /// </summary>
    [Fact]
    public void When_the_global_machine_is_unloaded_the_next_one_takes_over_with_no_current_state()
    {
        using var t = TestWorld.Create();
        var g = States("A");
        var global = Machine<AppStateMachine>(g);
        global.ChangeToState(g[0]);
        var proxy = Machine<AppStateMachine>(States("A"));
        global.Unload();

        Assert.False(AppStateMachineGlobal.Instance.Exists());
        var successor = Machine<AppStateMachine>(States("A"));
        Assert.Same(successor, AppStateMachineGlobal.Instance);
        Assert.Null(successor.GetCurrentState());
        proxy.ChangeToState(proxy.states[0]);
        Assert.Same(successor.states[0], successor.CurrentState);
    }

    /// <summary>
    /// The machine is never unloaded here, so it is the change of world that clears the slot. Null
    /// is checked, which is stricter than Exists being false.
    /// </summary>
    [Fact]
    public void A_new_world_empties_the_global_slot()
    {
        using (var first = TestWorld.Create())
            Machine<AppStateMachine>(States("A"));
        using var second = TestWorld.Create();
        Assert.Null(AppStateMachineGlobal.Instance);
    }

    /// <summary>
    /// The throwing listener is added first, so the second one hears the change only if each call
    /// is guarded on its own. The exception must be logged exactly once.
    /// </summary>
    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_change()
    {
        using var t = TestWorld.Create();
        var s = States("A");
        var machine = Machine<AppStateMachine>(s);
        machine.OnStateChange += (_, _) => throw new InvalidOperationException("listener broke");
        var seen = Listen(machine);

        machine.ChangeToState(s[0]);

        Assert.Equal(["A<-none"], seen);
        Assert.Contains("listener broke", Assert.Single(t.Lines(LogLevel.Exception)), StringComparison.Ordinal);
    }
}
