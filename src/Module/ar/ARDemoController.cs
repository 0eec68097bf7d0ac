using System.Globalization;
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// Tap to place, for trying the AR device without the module's flow: the first tap on a tracked feature point
/// places one object there, later taps move it; the object always faces away from the AR camera, upright.
/// </summary>
public class ARDemoController : Component
{
#pragma warning disable IDE1006 // the module's own field names
    /// <summary>Reused raycast result list, shared by all instances.</summary>
    private static readonly List<ARRaycastHit> s_Hits = [];

    /// <summary>Anchors to remove (the controller adds none itself).</summary>
    private List<ARAnchor> m_Anchors = [];

    private ARRaycastManager? m_RaycastManager;
    private ARAnchorManager? m_AnchorManager;
#pragma warning restore IDE1006

    /// <summary>The object template placed by the first tap.</summary>
    public SceneObject? objectToPlace;

    /// <summary>The AR camera.</summary>
    public Camera? arCamera;

    private SceneObject? activeObject;

    /// <summary>The placed instance; null before the first tap.</summary>
    public SceneObject? ActiveObject => activeObject.Exists() ? activeObject : null;

    /// <summary>Removes every anchor of the list through the anchor manager, in order, then empties the list.</summary>
    public void RemoveAllAnchors()
    {
        foreach (var anchor in m_Anchors)
            m_AnchorManager?.RemoveAnchor(anchor);
        m_Anchors.Clear();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_RaycastManager = GetComponent<ARRaycastManager>();
        m_AnchorManager = GetComponent<ARAnchorManager>();
        m_Anchors = [];
        RemoveAllAnchors();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = World!.Input;
        if (input.TouchCount == 0)
            return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || m_RaycastManager is null)
            return;
        if (!m_RaycastManager.Raycast(touch.Position, s_Hits, TrackableType.FeaturePoint))
            return;
        var hitPosition = s_Hits[0].Pose.Position;
        if (!activeObject.Exists())
        {
            if (!objectToPlace.Exists())
                return;
            Log.Info("AR HIT Place " + Text(hitPosition));
            activeObject = World.Instantiate(objectToPlace, SceneObject);
            activeObject.Transform.Position = hitPosition;
        }
        else
        {
            Log.Info("AR HIT Reposition " + Text(activeObject.Transform.Position));
        }
        Reposition(hitPosition);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (activeObject.Exists())
            World?.Destroy(activeObject);
        RemoveAllAnchors();
    }

    private void Reposition(Vector3 position)
    {
        var placed = activeObject!.Transform;
        placed.Position = position;
        if (!arCamera.Exists())
            return;
        // Upright, its forward pointing horizontally away from the camera.
        var away = placed.Position - arCamera.Transform.Position;
        var yaw = MathF.Atan2(away.X, away.Z) * MathUtil.Rad2Deg;
        placed.Rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
    }

    private static string Text(Vector3 v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
