using Careloom.Platform.Events;

namespace Quenmark.Careloom.States;

/// <summary>An editor-wired event fired when a state is entered or left.</summary>
public class StateEvent : WiredEvent
{
}
