using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;

namespace Quenmark.Careloom.States;

/// <summary>
/// Binds one state of a machine to two wired events: the exit event fires at once, inside the change; the enter
/// event fires at the end of a frame, <see cref="onEnterFrameDelay"/> end-of-frame waits after the change.
/// </summary>
public class StateHandler : Component
{
    /// <summary>The machine to watch.</summary>
    public StateMachine? stateMachine;

    /// <summary>The state this handler stands for.</summary>
    public State? state;

    /// <summary>End-of-frame waits before the enter event; 0 or less fires inside the change.</summary>
    public int onEnterFrameDelay = 1;

    /// <summary>Fired on entering <see cref="state"/>.</summary>
    public StateEvent? OnStateEnterEvent = new();

    /// <summary>Fired on leaving <see cref="state"/>.</summary>
    public StateEvent? OnStateExitEvent = new();

    private readonly WaitForEndOfFrame wait = Wait.EndOfFrame;
    private StateMachine? subscribed;

    /// <summary>The machine's change listener; it asks the machine rather than trusting its arguments.</summary>
    public void OnStateChange(State? currentState, State? previousState)
    {
        var machine = stateMachine;
        if (machine is null)
            return;
        if (machine.IsPreviousState(state))
            OnStateExit();
        if (machine.IsCurrentState(state))
            OnStateEnter();
    }

    /// <summary>Starts the enter routine, only while the handler's object is active in the hierarchy.</summary>
    public virtual void OnStateEnter()
    {
        if (OnStateEnterEvent is null || !SceneObject.ActiveInHierarchy)
            return;
        StartRoutine(RoutineOnStateEnter());
    }

    /// <summary>Fires the exit event at once, active or not.</summary>
    public virtual void OnStateExit() => OnStateExitEvent?.Invoke();

    /// <summary>Waits <see cref="onEnterFrameDelay"/> frame ends, then fires the enter event.</summary>
    public virtual IEnumerator RoutineOnStateEnter()
    {
        for (var frame = 0; frame < onEnterFrameDelay; frame++)
            yield return wait;
        OnStateEnterEvent?.Invoke();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (stateMachine is null)
        {
            Log.Warning($"{Describe()}: no state machine to watch");
            return;
        }
        subscribed = stateMachine;
        subscribed.OnStateChange += OnStateChange;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.OnStateChange -= OnStateChange;
        subscribed = null;
    }
}
