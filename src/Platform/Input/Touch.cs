using System.Numerics;

namespace Careloom.Platform.Input;

/// <summary>One finger on the screen this frame; positions in screen pixels from the bottom left, y up.</summary>
/// <param name="FingerId">Stable for the life of the touch.</param>
/// <param name="Position">Where the finger is now.</param>
/// <param name="Phase">What it did this frame.</param>
/// <param name="DeltaPosition">How far it moved since the last frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);
