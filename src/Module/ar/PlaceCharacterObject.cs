using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Input;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.AR;

/// <summary>
/// Creates, moves, turns and scales the nurse: in AR mode where the view ray met the floor, then after one finger
/// along the detected planes and bigger or smaller with two; in the development mode and in non-AR mode at a fixed
/// spot in front of the camera. The character moves to the main scene so that it outlives the placement scene.
/// </summary>
public class PlaceCharacterObject : Component
{
    public AppData? appData;

    /// <summary>Results of the drag raycasts, made once and reused.</summary>
    public List<ARRaycastHit>? aRRaycastHits;

    /// <summary>The character's local scale when the current pinch began.</summary>
    public Vector3 initialScale;

    /// <summary>Distance between the two fingers when the current pinch began, in pixels.</summary>
    public float initialDistance;

    public void Initialize(AppData? appData)
    {
        this.appData = appData;
        if (appData is not null)
            aRRaycastHits = [];
    }

    /// <summary>One frame of placement.</summary>
    public void Tick()
    {
        if (appData is null || appData.InputData.IsPointerOverUI())
            return;
        if (World!.IsDevelopmentMode)
        {
            PlaceObjectInSpace();
            return;
        }
        if (!appData.CharacterData.CurrentCharacterObject.Exists())
        {
            CreateCharacter(appData.ARData.LookPosition);
            return;
        }
        MoveOnPlane();
        PinchScale();
    }

    public void Dispose() => aRRaycastHits?.Clear();

    /// <summary>Creates the character at the fixed spot in front of the camera if there is none yet.</summary>
    public void PlaceObjectInSpace()
    {
        if (appData is null || appData.CharacterData.CurrentCharacterObject.Exists())
            return;
        var character = appData.CharacterData;
        var isAR = appData.ARData.IsARSupported;
        var position = new Vector3(
            appData.CameraData.GetCameraPosition().X,
            isAR ? 0f : character.NonARYPosition,
            isAR ? 1f : character.NonARZPosition);
        CreateCharacter(position);
    }

    private void CreateCharacter(Vector3 position)
    {
        var character = appData!.CharacterData;
        var template = character.CharacterTemplate;
        if (!template.Exists())
            return;
        var world = World!;
        // Made in the placer's own scene: only a nurse moves on to the main scene.
        var instance = world.Instantiate(template, null, SceneObject.Scene);
        instance.Transform.SetPositionAndRotation(position, FacingCamera());
        character.CurrentCharacterObject = instance;
        var factor = world.IsDevelopmentMode || !appData.ARData.IsARSupported ? 1f : character.DefaultScale;
        instance.Transform.LocalScale = template.Transform.LocalScale * factor;
        character.NurseController = instance.GetComponent<NurseController>();
        if (!character.NurseController.Exists())
        {
            character.NurseController = null;
            return;
        }
        character.NurseController.Initialize(appData);
        world.MoveToScene(instance, MainScene.PATH);
    }

    // Upright: the camera's yaw only.
    private Quaternion FacingCamera() => MathUtil.AngleAxis(appData!.CameraData.GetCameraEulerAngles().Y, Vector3.UnitY);

    private void MoveOnPlane()
    {
        var raycast = appData!.ARData.ARRaycastManager;
        if (!appData.InputData.IsTouchDrag() || !raycast.Exists() || aRRaycastHits is null)
            return;
        if (!raycast.Raycast(appData.InputData.TouchPosition(), aRRaycastHits, TrackableType.PlaneWithinPolygon) || aRRaycastHits.Count == 0)
            return;
        var character = appData.CharacterData.CurrentCharacterObject!.Transform;
        character.SetPositionAndRotation(aRRaycastHits[0].Pose.Position, FacingCamera());
    }

    private void PinchScale()
    {
        var input = World!.Input;
        var character = appData!.CharacterData.CurrentCharacterObject;
        if (input.TouchCount < 2 || !character.Exists())
            return;
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        if (Lifted(a.Phase) || Lifted(b.Phase))
            return;
        var distance = Vector2.Distance(a.Position, b.Position);
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            initialDistance = distance;
            initialScale = character.Transform.LocalScale;
            return;
        }
        if (MathUtil.Approximately(initialDistance, 0f))
            return;
        // Never above 1 even when the authored minimum is (Math.Clamp would throw then).
        var s = MathF.Min(MathF.Max(initialScale.X * distance / initialDistance, appData.CharacterData.MinScale), 1f);
        character.Transform.LocalScale = new Vector3(s, s, s);
    }

    private static bool Lifted(TouchPhase phase) => phase is TouchPhase.Ended or TouchPhase.Canceled;
}
