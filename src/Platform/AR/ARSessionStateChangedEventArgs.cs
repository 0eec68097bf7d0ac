namespace Careloom.Platform.AR;

/// <summary>What the session's state-changed notification carries: the state just entered.</summary>
/// <param name="State">The new session state.</param>
public readonly record struct ARSessionStateChangedEventArgs(ARSessionState State);
