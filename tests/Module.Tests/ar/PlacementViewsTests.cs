/*
 * Drives the placement scene through PlacementFixture, once in AR mode and once without, and
 * checks what PlacementViews does with the objects handed to it. The views get a character
 * template, a UITargetController layout and two confirm buttons before f.Open() is called. The
 * test then follows one run: template published, layout chosen, character placed, confirm pressed,
 * character removed.
 */
using Careloom.Platform;
using Careloom.Platform.UI;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.AR;

public sealed class PlacementViewsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_gives_its_template_shows_its_layout_and_offers_confirm_only_once_she_stands(bool isAR)
    {
        using var f = new PlacementFixture(isAR: isAR);
        var template = f.Data.CharacterData.CharacterTemplate;
        // The record is emptied first, so finding the template there again shows that the scene
        // put it back.
        f.Data.CharacterData.CharacterTemplate = null;
        var arView = Ui("ARViews", f.Root);
        var nonARView = Ui("NonARView", f.Root);
        var confirm = Ui("ConfirmButton", arView);
        var nonARConfirm = Ui("ConfirmButton", nonARView);
        var layout = f.Root.AddComponent<UITargetController>();
        layout.arObjects = [arView];
        layout.nonARObjects = [nonARView];
        var views = f.Root.AddComponent<PlacementViews>();
        views.characterTemplate = template;
        views.layout = layout;
        views.confirmButtons = [confirm, nonARConfirm];

        f.Open();
        f.T.Step();

        Assert.Same(template, f.Data.CharacterData.CharacterTemplate);
        Assert.Equal((isAR, !isAR), (arView.ActiveSelf, nonARView.ActiveSelf));
        if (isAR)
        {
            Assert.False(f.Character.Exists());
            Assert.False(confirm.ActiveSelf || nonARConfirm.ActiveSelf);
            f.ToPlacement();
        }
        Assert.True(f.Character.Exists());
        // ActiveSelf is an object's own flag, so both buttons count as on although one of them
        // sits under a hidden view.
        Assert.True(confirm.ActiveSelf && nonARConfirm.ActiveSelf);

        // Once the placement is over, a character gone takes the buttons with it.
        f.Controller.OnConfirmButtonPressed();
        f.T.StepSeconds(2 * PlacementFixture.FadeDuration);
        Assert.Equal(ARStateType.none, f.Controller.currentState);
        f.Data.CharacterData.Reset();
        f.T.Step();
        f.T.Step();
        Assert.False(confirm.ActiveSelf || nonARConfirm.ActiveSelf);
    }

    private static SceneObject Ui(string name, SceneObject parent)
    {
        var o = RectTransform.CreateDetached(name);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }
}
