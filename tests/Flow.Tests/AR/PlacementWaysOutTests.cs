using Careloom.ContentBuild.Recipes;
using Careloom.Platform;
using Careloom.Platform.Scenes;
using Careloom.Testing;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.States;

namespace Careloom.Flow.Tests.AR;

/// <summary>
/// The placement scene as the content build writes it, over the shipped main scene: after a confirm, the state
/// its authored ways out lead to, from the flags a recalibration leaves.
/// </summary>
public sealed class PlacementWaysOutTests
{
    [Theory]
    [InlineData("Permission", false, false, false, "Intro")]
    [InlineData("Demo", true, false, false, "Demo")]
    [InlineData("PreQuestions", false, true, false, "PreQuestions")]
    [InlineData("FinalDonning", false, true, true, "FinalDonning")]
    [InlineData("FinalResults", false, true, true, "FinalResults")]
    public void After_confirm_the_learner_goes_on_to_the_intro_or_back_to_where_a_recalibration_interrupted(string wasOn, bool demoInterrupted, bool assessmentInterrupted, bool final, string expected)
    {
        using var t = TestWorld.Create();
        var world = t.World;
        Assert.NotNull(MainScene.Load(world));
        var app = world.FindFirst<MainController>()!.AppData;
        app.ARData.IsARSupported = false;
        var machine = AppStateMachineGlobal.Instance!;
        State Named(string name) => machine.states.Single(s => s.Name == name);
        // Where the learner was when the permission scene or the tracking-lost menu sent them to a new placement.
        machine.ChangeToState(Named(wasOn));
        machine.ChangeToState(Named("Placement"));
        app.DemoData.WasDemoInterrupted = demoInterrupted;
        app.AssessmentData.WasAssessmentInterrupted = assessmentInterrupted;
        app.AssessmentData.IsFinalAssessment = final;

        var files = new MemoryContentProvider();
        foreach (var (path, bytes) in Recipes.Run(ModuleContentTypes.Create()).Files[ContentTarget.Catalog])
            files.Add(path, bytes);
        world.SceneSources.Insert(0, new ContentLibrary(files, ModuleContentTypes.Create()));
        var load = world.LoadSceneAsync(PlacementSceneRecipe.FILE, LoadSceneMode.Additive);
        Assert.True(t.StepUntil(() => load.IsDone, 120), "the placement scene did not load");
        Assert.Null(load.Error);
        Assert.True(t.StepUntil(() => app.CharacterData.CurrentCharacterObject.Exists(), 120), "no nurse was placed");

        world.FindFirst<ARController>()!.OnConfirmButtonPressed();
        t.StepSeconds(1);

        Assert.Equal(expected, machine.CurrentState!.Name);
        Assert.Equal("Nurse", app.CharacterData.CurrentCharacterObject!.Name);
    }
}
