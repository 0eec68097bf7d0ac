/*
 * Sets up the world that the AR tests share and gives short access to its parts. The constructor
 * makes the camera with its pose driver first, then one session object carrying the session and
 * its managers; tests then usually call StepUntilTracking before they use planes, raycasts or
 * anchors. Disposing the rig disposes the world.
 */
using Careloom.Platform.AR;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.AR;

/// <summary>A test world with an AR session object (session, plane, raycast and anchor managers) and an AR camera driven by the device.</summary>
internal sealed class ARRig : IDisposable
{
    public ARRig(bool developmentMode = false, int seed = 1)
    {
        T = TestWorld.Create(developmentMode: developmentMode);
        if (seed != 1)
        {
            // The world's seed is fixed by TestWorld; a different room scatter comes from a different draw.
            for (var i = 0; i < seed; i++)
                _ = T.World.Random.Next();
        }
        var cameraObject = T.CreateObject("ARCamera");
        Camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ARPoseDriver>();
        SessionObject = T.CreateObject("ARSession");
        Session = SessionObject.AddComponent<ARSession>();
        Planes = SessionObject.AddComponent<ARPlaneManager>();
        Raycasts = SessionObject.AddComponent<ARRaycastManager>();
        Anchors = SessionObject.AddComponent<ARAnchorManager>();
    }

    public TestWorld T { get; }

    public World World => T.World;

    public ARDevice Device => T.World.AR;

    public Camera Camera { get; }

    public SceneObject SessionObject { get; }

    public ARSession Session { get; }

    public ARPlaneManager Planes { get; }

    public ARRaycastManager Raycasts { get; }

    public ARAnchorManager Anchors { get; }

    public void StepUntilTracking() =>
        Assert.True(T.StepUntil(() => ARSession.State == ARSessionState.SessionTracking, maxFrames: 120), "the session should track");

    /// <summary>
    /// Adds up the planes one by one, so ground covered by two overlapping planes counts twice.
    /// </summary>
    public float PlaneArea()
    {
        var area = 0f;
        foreach (var plane in Planes.Trackables)
            area += PolygonArea(plane.Boundary);
        return area;
    }

    /// <summary>
    /// Shoelace formula: half the absolute sum of the cross products of neighbouring corners, so
    /// the winding doesn't matter. For (0,0), (2,0), (2,1), (0,1) the terms are 0, 0, 2 and 2,
    /// giving an area of 2. An empty outline gives 0.
    /// </summary>
    public static float PolygonArea(ReadOnlySpan<System.Numerics.Vector2> outline)
    {
        var sum = 0f;
        // j trails i by one and starts at the last corner, which closes the outline.
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
            sum += (outline[j].X * outline[i].Y) - (outline[i].X * outline[j].Y);
        return MathF.Abs(sum) * 0.5f;
    }

    public void Dispose() => T.Dispose();
}
