using Careloom.Platform;

namespace Quenmark.Careloom.UI;

/// <summary>Switches a screen between its AR layout and its non-AR layout.</summary>
public class UITargetController : Component
{
    /// <summary>Objects shown in AR mode.</summary>
    public SceneObject?[] arObjects = [];

    /// <summary>Objects shown in non-AR mode.</summary>
    public SceneObject?[] nonARObjects = [];

    /// <summary>Shows the AR objects and hides the non-AR ones when <paramref name="isAR"/>, the other way round otherwise.</summary>
    public void ToggleTargetUI(bool isAR)
    {
        SetActive(arObjects, isAR);
        SetActive(nonARObjects, !isAR);
    }

    private static void SetActive(SceneObject?[]? objects, bool active)
    {
        if (objects is null)
            return;
        foreach (var o in objects)
        {
            if (o.Exists())
                o.SetActive(active);
        }
    }
}
