using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Platform.Tests.UI;

/// <summary>A world with a screen of a given size, one canvas, an event system and helpers to build and click UI.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        Test = TestWorld.Create();
        World.Screen.Resize(width, height);
        CanvasObject = World.CreateUiObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>A UI object placed by its centre and size in reference units from the parent's bottom-left corner.</summary>
    public SceneObject Ui(string name, SceneObject? parent, float x, float y, float width, float height)
    {
        var o = World.CreateUiObject(name, parent ?? CanvasObject);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public T UiWith<T>(string name, SceneObject? parent, float x, float y, float width, float height)
        where T : Component, new() => Ui(name, parent, x, y, width, height).AddComponent<T>();

    public void PointerTo(Vector2 screen) => World.InputFeed.PointerPosition = screen;

    /// <summary>Mouse press at one point and release at another, one frame each.</summary>
    public void Click(Vector2 down, Vector2? up = null)
    {
        PointerTo(down);
        World.InputFeed.SetMouseButton(MouseButton.Left, true);
        Test.Step();
        PointerTo(up ?? down);
        World.InputFeed.SetMouseButton(MouseButton.Left, false);
        Test.Step();
    }

    /// <summary>Press, move in steps of <paramref name="stepDelta"/> and release.</summary>
    public void Drag(Vector2 from, Vector2 stepDelta, int steps)
    {
        PointerTo(from);
        World.InputFeed.SetMouseButton(MouseButton.Left, true);
        Test.Step();
        for (var i = 1; i <= steps; i++)
        {
            PointerTo(from + (stepDelta * i));
            Test.Step();
        }
        World.InputFeed.SetMouseButton(MouseButton.Left, false);
        Test.Step();
    }

    public void Dispose() => Test.Dispose();
}
