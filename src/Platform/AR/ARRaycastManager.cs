using System.Numerics;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

/// <summary>AR raycasts: from a screen point (through the AR camera) or along a ray, against planes and feature points.</summary>
public class ARRaycastManager : Component
{
    /// <summary>The camera screen points are cast through; null uses the AR camera the device drives.</summary>
    public Camera? Camera;

    private bool warnedNoCamera;

    /// <summary>
    /// Casts the ray under a screen point (pixels from the bottom left) and puts the hits of the given kinds into
    /// <paramref name="hitResults"/> (cleared first), nearest first. True when anything was hit.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.AllTypes)
    {
        ArgumentNullException.ThrowIfNull(hitResults);
        hitResults.Clear();
        var world = World;
        if (world is null)
            return false;
        var camera = Camera.Exists() ? Camera : world.AR.Camera;
        if (camera is null)
        {
            if (!warnedNoCamera)
            {
                warnedNoCamera = true;
                Log.Warning($"{Describe()}: no AR camera to cast screen points through; no hits");
            }
            return false;
        }
        warnedNoCamera = false;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
            return false;
        return world.AR.Raycast(camera.ScreenPointToRay(screenPoint), hitResults, trackableTypes) > 0;
    }

    /// <summary>Casts a world ray; otherwise as the screen-point form.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.AllTypes)
    {
        ArgumentNullException.ThrowIfNull(hitResults);
        hitResults.Clear();
        var world = World;
        return world is not null && world.AR.Raycast(ray, hitResults, trackableTypes) > 0;
    }
}
