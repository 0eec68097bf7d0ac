using Careloom.Platform;

namespace Quenmark.Careloom.States;

/// <summary>The slot holding the one global state machine; an unloaded machine leaves it empty.</summary>
public static class AppStateMachineGlobal
{
    /// <summary>The global machine, set only by <see cref="AppStateMachine"/>.</summary>
    public static StateMachine? Instance;

    static AppStateMachineGlobal() => ProcessState.Register(static () => Instance = null);
}
