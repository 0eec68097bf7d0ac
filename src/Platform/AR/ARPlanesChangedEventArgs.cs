namespace Careloom.Platform.AR;

/// <summary>What a plane manager's change notification carries; the lists are reused, read them in the handler.</summary>
/// <param name="Added">Planes detected since the last notification.</param>
/// <param name="Updated">Planes whose outline or position changed.</param>
/// <param name="Removed">Planes that are gone (their objects are destroyed at the end of the frame).</param>
public readonly record struct ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> Added, IReadOnlyList<ARPlane> Updated, IReadOnlyList<ARPlane> Removed);
