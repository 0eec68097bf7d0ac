using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Quenmark.Careloom.Character;

namespace Quenmark.Careloom.Pip;

/// <summary>
/// One close-up area of the character: its collider, the camera placement for its close-up, and a marker icon
/// driven by the icon animator's "Visible".
/// </summary>
public class PipHotspot : Component
{
    public const string VISIBLE_ANIM_TOGGLE = "Visible";

    /// <summary>How far the looked-at ray reaches, in metres.</summary>
    public const float LOOK_DISTANCE = 100f;

    /// <summary>The close-up camera whose picture the frame shows; may be absent.</summary>
    public Camera? pipCamera;

    /// <summary>Where the close-up camera stands and looks for this hotspot.</summary>
    public Transform? pipCameraTransform;

    /// <summary>The body area of this hotspot.</summary>
    public Collider? targetCollider;

    /// <summary>The marker icon.</summary>
    public SceneObject? icon;

    /// <summary>Drives the icon with "Visible"; may be absent.</summary>
    public Animator? iconAnimator;

    private Camera? targetCamera;

    // Taken on creation: the in-view test keeps using it when the character moves.
    private Bounds bounds;

    /// <summary>The collider's world box as it was on creation.</summary>
    public Bounds CreationBounds => bounds;

    public void SetTargetCamera(Camera? cam) => targetCamera = cam;

    /// <summary>In view of the target camera and looked at straight, with nothing in front of the area.</summary>
    public bool IsVisible()
    {
        if (!targetCamera.Exists() || !targetCamera.IsVisible(bounds))
            return false;
        var world = World;
        if (world is null || !targetCollider.Exists())
            return false;
        var eye = targetCamera.Transform;
        return world.Physics.Raycast(eye.Position, eye.Forward, out var hit, LOOK_DISTANCE) && ReferenceEquals(hit.Collider, targetCollider);
    }

    /// <summary>
    /// Gives the close-up camera this hotspot's pose. A camera that follows a joint is handed this placement, so that it
    /// keeps up with a hotspot that moves with her (the glove cuffs at her wrist).
    /// </summary>
    public void UpdatePIPCamera()
    {
        if (!pipCamera.Exists() || pipCameraTransform is null || !pipCameraTransform.SceneObject.Exists())
            return;
        pipCamera.Transform.SetPositionAndRotation(pipCameraTransform.Position, pipCameraTransform.Rotation);
        if (pipCamera.GetComponent<FollowJoint>() is { } follow)
            follow.Target = pipCameraTransform;
    }

    /// <summary>Places the close-up camera and shows the icon (an inactive icon is left as it is).</summary>
    public void Show()
    {
        if (!iconAnimator.Exists() || iconAnimator.GetBool(VISIBLE_ANIM_TOGGLE))
            return;
        UpdatePIPCamera();
        if (IconActive())
            iconAnimator.SetBool(VISIBLE_ANIM_TOGGLE, true);
    }

    /// <summary>Hides the icon (an inactive icon is left as it is).</summary>
    public void Hide()
    {
        if (iconAnimator.Exists() && iconAnimator.GetBool(VISIBLE_ANIM_TOGGLE) && IconActive())
            iconAnimator.SetBool(VISIBLE_ANIM_TOGGLE, false);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (targetCollider.Exists())
            bounds = targetCollider.Bounds;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (targetCamera.Exists() && IconActive())
            icon!.Transform.LookAt(targetCamera.Transform.Position, System.Numerics.Vector3.UnitY);
    }

    private bool IconActive() => icon.Exists() && icon.ActiveSelf;
}
