/*
 * Checks that ToggleTargetUI activates the objects of the chosen mode and deactivates those of the
 * other, for both modes.
 */
using Careloom.Testing;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.AR;

public sealed class UITargetControllerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_layout_of_the_mode_is_shown_and_the_other_hidden(bool isAR)
    {
        using var t = TestWorld.Create();
        var ar = t.CreateObject("ARText");
        var nonAR = t.CreateObject("NonARText");
        var gone = t.CreateObject("Gone");
        t.World.Destroy(gone);
        t.Step();
        var controller = t.Add<UITargetController>("Layouts");
        // A null entry and a destroyed object sit beside the live one; the toggle must pass over
        // both without throwing.
        controller.arObjects = [ar, null, gone];
        controller.nonARObjects = [nonAR];

        controller.ToggleTargetUI(isAR);

        Assert.Equal((isAR, !isAR), (ar.ActiveSelf, nonAR.ActiveSelf));
    }
}
