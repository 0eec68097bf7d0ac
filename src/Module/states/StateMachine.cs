using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;

namespace Quenmark.Careloom.States;

/// <summary>
/// A set of states with a current, a previous and a default state. Every operation calls the others through
/// their virtual slots, so a derived machine's override always takes effect.
/// </summary>
public class StateMachine : DataAsset
{
    /// <summary>Listener of state changes: the new current state and the previous one.</summary>
    public delegate void StateChange(State? currentState, State? previousState);

    /// <summary>The authored states, used for name lookup and the index queries.</summary>
    public List<State> states = [];

    // Run-time only: a loaded machine starts with none of them.
    private State? defaultState;
    private State? currentState;
    private State? previousState;

    /// <summary>Told the new current and previous state after every effective change.</summary>
    public event StateChange? OnStateChange;

    /// <summary>The state <see cref="Reset"/> restores.</summary>
    public State? DefaultState => defaultState;

    /// <summary>The current state (none until the first change).</summary>
    public State? CurrentState => currentState;

    /// <summary>The state before the current one.</summary>
    public State? PreviousState => previousState;

    /// <summary>Current and previous become the default state; nothing is dispatched.</summary>
    public virtual void Reset()
    {
        currentState = defaultState;
        previousState = defaultState;
    }

    /// <summary>Moves to <paramref name="newState"/> (none is a valid state) unless it is already current.</summary>
    public virtual void ChangeToState(State? newState)
    {
        if (IsCurrentState(newState))
            return;
        previousState = currentState;
        currentState = newState;
        DispatchOnStateChange();
    }

    /// <summary>Returns to the previous state, if there is one; two calls toggle between the same two states.</summary>
    public virtual void ChangeToPreviousState()
    {
        if (!previousState.Exists())
            return;
        ChangeToState(previousState);
    }

    /// <summary>True when <paramref name="state"/> is the current state (none equals none).</summary>
    public virtual bool IsCurrentState(State? state) => Same(currentState, state);

    /// <summary>True when <paramref name="state"/> is the previous state (none equals none).</summary>
    public virtual bool IsPreviousState(State? state) => Same(previousState, state);

    /// <summary>Sets the state that <see cref="Reset"/> restores.</summary>
    public virtual void SetDefaultState(State? state) => defaultState = state;

    /// <summary>The current state.</summary>
    public virtual State? GetCurrentState() => currentState;

    /// <summary>The default state.</summary>
    public virtual State? GetDefaultState() => defaultState;

    /// <summary>Position of the current state in <see cref="states"/>: 0 for none or an empty list, -1 when not listed.</summary>
    public virtual int GetCurrentStateIndex() => IndexOf(currentState);

    /// <summary>Position of the default state in <see cref="states"/>, as <see cref="GetCurrentStateIndex"/>.</summary>
    public virtual int GetDefaultStateIndex() => IndexOf(defaultState);

    /// <summary>Tells the listeners the current and previous state.</summary>
    public virtual void DispatchOnStateChange()
    {
        var listeners = OnStateChange;
        if (listeners is null)
            return;
        var current = currentState;
        var previous = previousState;
        // One failing listener must not keep the others from hearing of the change.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((StateChange)listener)(current, previous);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{Describe()} state change listener");
            }
        }
    }

    /// <summary>Identity comparison in which an unloaded state counts as none.</summary>
    protected static bool Same(State? a, State? b) => a.Exists() ? ReferenceEquals(a, b) : !b.Exists();

    private int IndexOf(State? state)
    {
        if (!state.Exists() || states.Count == 0)
            return 0;
        return states.IndexOf(state);
    }
}
