/*
 * Runs the placement flow from opening the scene to the recorded way out, and checks the state,
 * the views, the shared data and the placed character on the way. Opening the fixture creates the
 * controller; with AR the flow then scans until a floor is found, without AR it starts at the
 * placement. Confirming ends the placement, fades the view out and raises one of four events,
 * which the fixture records by name. Other tests cover missing shared data, a template without a
 * nurse, and a second placement after the first.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.AR;

/// <summary>The placement flow on the simulated phone: scan, floor found, place, confirm, and the way out.</summary>
public sealed class PlacementFlowTests
{
    [Fact]
    public void The_floor_found_in_view_brings_the_marker_the_views_in_turn_and_the_nurse_where_the_view_ray_meets_the_floor()
    {
        using var f = new PlacementFixture().Open();
        // Read before any frame has run: opening the scene alone puts the controller into this
        // state and sets up the shared data checked below.
        Assert.Equal(ARStateType.PlaneDetectionBegin, f.Controller.currentState);
        Assert.False(f.Data.ARData.HasCalibrated);
        Assert.True(f.Data.ARData.ARPlaneManager!.Enabled);
        Assert.Equal(f.Controller.uiColor, f.Data.MenuData.MenuImage!.Color);

        // No plane yet: the scan view stays, however long.
        f.World.AR.AutomaticPlaneDiscovery = false;
        f.T.StepSeconds(3);
        Assert.Equal(ARStateType.PlaneDetectionTick, f.Controller.currentState);
        Assert.Equal(1f, f.Controller.planeDetectionCG!.Alpha, 3);
        Assert.Null(f.Controller.spawnedDetectedArea);

        // Automatic discovery is off, so the floor appears only because this call discovers the
        // planes itself. It also waits out two fades, so the views below have settled.
        f.ToPlacement();
        var marker = f.Controller.spawnedDetectedArea!;
        Assert.True(marker.Exists());
        Assert.Equal(0f, f.Data.ARData.LookPosition.Y, 2);
        Assert.Equal(marker.Transform.Position, f.Data.ARData.LookPosition);
        Assert.Equal(1f, f.Controller.placeObjectCG!.Alpha, 3);
        // The success view has come and gone by now, so just the placement view is left showing.
        Assert.Equal(0f, f.Controller.planeDetectionSuccessCG!.Alpha, 3);
        // The marker faded on its own material, not the template's.
        Assert.Equal(PlacementFixture.MarkerFadeTo, marker.GetComponentInChildren<Renderer>()!.Material!.GetColor(ShaderUtils.ColorID));
        Assert.Equal(PlacementFixture.MarkerStart, f.Controller.detectedAreaTemplate!.GetComponentInChildren<Renderer>()!.SharedMaterial!.GetColor(ShaderUtils.ColorID));

        var character = f.Character!;
        Assert.True(character.Exists());
        Assert.Equal(f.Data.ARData.LookPosition, character.Transform.Position);
        // In AR she starts at half size although the template's scale is 1, which leaves room to
        // pinch her both smaller and larger.
        Assert.Equal(new Vector3(0.5f), character.Transform.LocalScale);
        // She belongs to the main scene and not to the placement scene, so she stays when the
        // placement scene goes.
        Assert.Equal(MainScene.PATH, character.Scene!.Name);
        Assert.Same(character.GetComponent<NurseController>(), f.Data.CharacterData.NurseController);
        // Only the camera's turn about the vertical axis is taken; its pitch would tilt her.
        var yaw = f.Camera.Transform.EulerAngles.Y;
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both mean a match.
        Assert.True(Quaternion.Dot(MathUtil.AngleAxis(yaw, Vector3.UnitY), character.Transform.Rotation) is > 0.9999f or < -0.9999f, "not upright, turned by the camera's yaw");
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_tracking_watcher_gets_the_shared_data_on_creation_so_a_recalibration_leads_to_a_new_placement()
    {
        // Left unopened on purpose: the controller is not yet in a scene, so its creation has not
        // run and the watcher has no shared data.
        using var f = new PlacementFixture();
        var watcher = f.T.CreateObject("TrackingStatus").AddComponent<ARTrackingStatus>();
        var calibrations = 0;
        watcher.calibrateState.AddListener(() => calibrations++);
        f.Data.ARData.ARTrackingStatus = watcher;
        watcher.OnRecalibrateButtonPressed();
        f.T.StepSeconds(1);
        // The first press came to nothing, so the single call counted at the end stems from the
        // press after opening.
        Assert.Equal(0, calibrations);

        f.Open();
        watcher.OnRecalibrateButtonPressed();
        f.T.StepSeconds(1);

        Assert.Equal(1, calibrations);
    }

    [Fact]
    public void Confirm_fixes_the_placement_once_however_often_it_is_pressed()
    {
        using var f = new PlacementFixture().Open();
        f.World.AR.AutomaticPlaneDiscovery = false;
        f.Controller.OnConfirmButtonPressed(); // during the scan: nothing to confirm yet
        f.T.StepSeconds(0.5);
        Assert.Empty(f.WaysOut);
        Assert.Equal(ARStateType.PlaneDetectionTick, f.Controller.currentState);

        // The press during the scan was not kept for later: the flow still arrives at the
        // placement and waits there for a new one.
        f.ToPlacement();
        var nurse = f.Data.CharacterData.NurseController!;
        // Two presses fall in the same frame and a third in the next, while the view is still
        // fading. Each must find the placement already confirmed.
        f.Controller.OnConfirmButtonPressed();
        f.Controller.OnConfirmButtonPressed();
        f.T.Step();
        f.Controller.OnConfirmButtonPressed(); // while fading out
        // These hold one frame after the first press, so the placement is fixed at once and does
        // not wait for the fade to end.
        Assert.True(f.Data.ARData.HasCalibrated);
        Assert.False(f.Data.ARData.ARPlaneManager!.Enabled);
        Assert.False(f.Controller.spawnedDetectedArea.Exists());
        Assert.True(nurse.MainCharacter!.ActiveSelf);
        Assert.False(nurse.SpawnCharacter!.ActiveSelf);
        Assert.False(nurse.areaMarker!.ActiveSelf);

        f.T.StepSeconds(1);
        f.Controller.OnConfirmButtonPressed(); // after the way out
        f.T.StepSeconds(1);
        // Five presses in all, one recorded way out.
        Assert.Equal(["intro"], f.WaysOut);
        Assert.Equal(ARStateType.none, f.Controller.currentState);
        Assert.Equal(0f, f.Controller.placeObjectCG!.Alpha, 3);
        Assert.True(f.Character.Exists());
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// An interrupted demo wins over an interrupted assessment. The final flag only chooses between
    /// the two assessments, so without an interruption it still leads to the intro.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "intro")]
    [InlineData(true, false, false, "demo")]
    [InlineData(true, true, true, "demo")]
    [InlineData(false, true, false, "preAssessment")]
    [InlineData(false, true, true, "finalAssessment")]
    [InlineData(false, false, true, "intro")]
    public void The_way_out_returns_to_what_a_recalibration_interrupted(bool demoInterrupted, bool assessmentInterrupted, bool final, string expected)
    {
        using var f = new PlacementFixture().Open();
        // Set after the scene has opened and before the confirmation, so the way out has to be
        // chosen from the values as they stand later, not from a copy taken on creation.
        f.Data.DemoData.WasDemoInterrupted = demoInterrupted;
        f.Data.AssessmentData.WasAssessmentInterrupted = assessmentInterrupted;
        f.Data.AssessmentData.IsFinalAssessment = final;
        f.ToPlacement();

        f.Controller.OnConfirmButtonPressed();
        f.T.StepSeconds(1);

        Assert.Equal([expected], f.WaysOut);
    }

    [Fact]
    public void Without_AR_the_flow_starts_at_the_placement_with_detection_off_and_the_nurse_at_full_size()
    {
        using var f = new PlacementFixture(isAR: false).Open();
        Assert.Equal(ARStateType.PlaceObjectTick, f.Controller.currentState);
        Assert.False(f.Data.ARData.ARPlaneManager!.Enabled);
        Assert.False(f.Data.ARData.ARObject!.ActiveSelf);
        Assert.Same(f.Data.CameraData.NonARCamera, f.Data.CameraData.CurrentCamera);

        // Two frames are enough here, because no floor has to be found and no scan view has to
        // fade.
        f.T.Step(2);

        Assert.Null(f.Controller.spawnedDetectedArea);
        Assert.Equal(Vector3.One, f.Character!.Transform.LocalScale);
        f.Controller.OnConfirmButtonPressed();
        f.T.StepSeconds(1);
        Assert.Equal(["intro"], f.WaysOut);
    }

    /// <summary>
    /// With AR she stands on the floor at a depth of 1. Without AR the height 0.1 and depth 2 are
    /// the non-AR position the fixture puts into the shared data.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 0.1f, 2f)]
    public void In_the_development_mode_she_stands_at_the_fixed_spot_at_full_size(bool isAR, float y, float z)
    {
        using var f = new PlacementFixture(isAR: isAR, developmentMode: true, templateScale: 1.2f).Open();
        if (isAR)
            f.ToPlacement();
        else
            f.T.Step(2);

        var character = f.Character!;
        Assert.Equal(new Vector3(f.Camera.Transform.Position.X, y, z), character.Transform.Position);
        // The template's 1.2 comes through unchanged, neither halved as in ordinary AR nor held to
        // the pinch limit of 1.
        Assert.Equal(new Vector3(1.2f), character.Transform.LocalScale);
    }

    [Fact]
    public void Without_the_shared_data_the_flow_says_so_once_and_idles()
    {
        // Without the main scene there is no MainController to supply the shared data. The
        // fixture's Data, Character and Camera cannot be used here either, as they all go through
        // it.
        using var f = new PlacementFixture(withMainScene: false).Open();
        f.T.StepSeconds(1);

        Assert.Equal(ARStateType.none, f.Controller.currentState);
        // A whole second of frames has run, so an error logged per frame would show up here many
        // times.
        Assert.Single(f.T.Lines(LogLevel.Error), ARController.FAILED_TO_FIND_APP_DATA);
        f.Controller.OnConfirmButtonPressed();
        f.T.Step();
        Assert.Empty(f.WaysOut);
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_character_template_without_a_nurse_is_placed_and_scaled_but_stays_in_the_placement_scene()
    {
        using var f = new PlacementFixture(withNurse: false).Open();
        f.ToPlacement();

        var character = f.Character!;
        Assert.True(character.Exists());
        Assert.Null(f.Data.CharacterData.NurseController);
        Assert.Equal(new Vector3(0.5f), character.Transform.LocalScale);
        // Unlike the nurse, a bare object is not moved to the main scene, so it shares the life of
        // the placement scene.
        Assert.NotEqual(MainScene.PATH, character.Scene!.Name);
        // Confirming has to get by with no nurse controller in the shared data, and still lead to
        // the way out.
        f.Controller.OnConfirmButtonPressed();
        f.T.StepSeconds(1);
        Assert.Equal(["intro"], f.WaysOut);
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_new_placement_destroys_the_character_of_the_last_one()
    {
        using var f = new PlacementFixture().Open();
        f.ToPlacement();
        var first = f.Character!;
        // Set by hand, as a confirmation would leave it, so the reset checked at the end has
        // something to undo.
        f.Data.ARData.HasCalibrated = true;
        f.World.Destroy(f.Root);
        f.T.Step();

        var again = new SceneObject("PlacementAgain");
        // Nothing is wired to this controller, neither views nor templates, so clearing away the
        // last placement cannot depend on them.
        again.AddComponent<ARController>();
        f.T.Scene.Add(again);
        f.T.Step();

        // Destroying the old scene did not reach her, since she lives in the main scene; it is the
        // new controller that removes her and clears the shared reference.
        Assert.False(first.Exists());
        Assert.False(f.Data.ARData.HasCalibrated);
        Assert.Null(f.Data.CharacterData.NurseController);
    }
}
