using Careloom.Platform;

namespace Quenmark.Careloom.States;

/// <summary>
/// The module's machine. The first copy enabled becomes the global machine; every other copy is a proxy that
/// forwards each call to the global machine, translating its states to the global states of the same name.
/// </summary>
public class AppStateMachine : StateMachine
{
    /// <summary>The global machine, claiming the global slot for this one if it is empty.</summary>
    private StateMachine Instance
    {
        get
        {
            if (!AppStateMachineGlobal.Instance.Exists())
                AppStateMachineGlobal.Instance = this;
            return AppStateMachineGlobal.Instance;
        }
    }

    private bool IsGlobal => AppStateMachineGlobal.Instance.Exists() && ReferenceEquals(AppStateMachineGlobal.Instance, this);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (IsGlobal || !AppStateMachineGlobal.Instance.Exists())
            Reset();
    }

    /// <inheritdoc />
    public override void Reset()
    {
        if (IsGlobal)
            base.Reset();
        else
            Instance.Reset();
    }

    /// <inheritdoc />
    public override void ChangeToState(State? newState)
    {
        if (IsGlobal)
            base.ChangeToState(newState);
        else
            Instance.ChangeToState(GetGlobalStateForTarget(newState));
    }

    /// <inheritdoc />
    public override void ChangeToPreviousState()
    {
        if (IsGlobal)
            base.ChangeToPreviousState();
        else
            Instance.ChangeToPreviousState();
    }

    /// <inheritdoc />
    public override bool IsCurrentState(State? state) =>
        IsGlobal ? base.IsCurrentState(state) : Instance.IsCurrentState(GetGlobalStateForTarget(state));

    /// <inheritdoc />
    public override bool IsPreviousState(State? state) =>
        IsGlobal ? base.IsPreviousState(state) : Instance.IsPreviousState(GetGlobalStateForTarget(state));

    /// <inheritdoc />
    public override void SetDefaultState(State? state)
    {
        if (!IsGlobal)
            Instance.SetDefaultState(GetGlobalStateForTarget(state));
        base.SetDefaultState(state);
    }

    /// <inheritdoc />
    public override State? GetCurrentState() => IsGlobal ? base.GetCurrentState() : Instance.GetCurrentState();

    /// <inheritdoc />
    public override State? GetDefaultState() => IsGlobal ? base.GetDefaultState() : Instance.GetDefaultState();

    /// <inheritdoc />
    public override int GetCurrentStateIndex() => IsGlobal ? base.GetCurrentStateIndex() : Instance.GetCurrentStateIndex();

    /// <inheritdoc />
    public override int GetDefaultStateIndex() => IsGlobal ? base.GetDefaultStateIndex() : Instance.GetDefaultStateIndex();

    /// <inheritdoc />
    public override void DispatchOnStateChange()
    {
        // A proxy's own current and previous state never change, so its own listeners hear (none, none).
        if (!IsGlobal)
            Instance.DispatchOnStateChange();
        base.DispatchOnStateChange();
    }

    /// <summary>The global machine's first state named like <paramref name="target"/>, or the target itself.</summary>
    private State? GetGlobalStateForTarget(State? target)
    {
        if (!target.Exists())
            return target;
        var globalStates = Instance.states;
        for (var i = 0; i < globalStates.Count; i++)
        {
            var candidate = globalStates[i];
            if (candidate.Exists() && string.Equals(candidate.Name, target.Name, StringComparison.Ordinal))
                return candidate;
        }
        return target;
    }
}
