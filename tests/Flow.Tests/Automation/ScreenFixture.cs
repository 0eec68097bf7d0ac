using System.Numerics;
using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Native;

namespace Careloom.Flow.Tests.Automation;

/// <summary>
/// A test screen loaded over the main scene: buttons that make the module's real outgoing calls (the flow has no
/// screen that sends them yet), and the cases a click must get right: disabled, covered, hidden, label-only.
/// Screen 1280×720 under a 1920×1080 canvas: one reference unit is 2/3 of a pixel.
/// </summary>
internal static class ScreenFixture
{
    public const string SceneName = "Screen";

    /// <summary>The program's parts with the screen loaded additively after the main scene.</summary>
    public static ProgramParts Parts() => new()
    {
        BeforeMainScene = run => run.World.CodeScenes.Register(SceneName, Build),
        AfterMainScene = run => run.World.LoadScene(SceneName, LoadSceneMode.Additive),
    };

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var canvas = world.CreateUiObject("Canvas", null, scene);
        canvas.AddComponent<Canvas>();
        scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        scene.CreateObject("Dice").AddComponent<Dice>();

        // A (x, y) centre in reference units from the canvas's bottom left.
        Button("Certificate", canvas, 300, 900, () => Data(world).AnalyticsData.ShowCertificate());
        Button("Report", canvas, 300, 750, () => Data(world).AnalyticsData.SendPreAssessmentAnalytics(3, 4, 5, null));
        Button("Message", canvas, 300, 600, () => NativeBridge.Instance?.SendMessageToNative("ping", ["a", "é"]));
        Button("Stamp", canvas, 300, 450, () =>
        {
            var analytics = Data(world).AnalyticsData;
            analytics.DonningStarted = analytics.GetTimeStamp();
            analytics.SendExperienceAnalytics();
        });
        Button("Exit", canvas, 300, 300, () => world.FindFirst<MainController>()!.CloseKiosk());
        Button("Disabled", canvas, 900, 900, () => Log.Info("disabled clicked")).Interactable = false;
        Button("Covered", canvas, 900, 750, () => Log.Info("covered clicked"));
        Ui("Overlay", canvas, 900, 750, 500, 200).AddComponent<Image>();
        Button("Offscreen", canvas, 2100, 300, () => Log.Info("offscreen clicked"));

        var hidden = Ui("Hidden", canvas, 900, 450, 400, 300);
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;
        Button("Ghost", hidden, 200, 150, () => Log.Info("ghost clicked"));

        var title = Ui("Title", canvas, 960, 1020, 600, 80).AddComponent<TextLabel>();
        title.Text = "<b>Welcome</b>";

        var toggleObject = Ui("Subtitles", canvas, 1500, 900, 400, 120);
        toggleObject.AddComponent<Image>();
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(on => Log.Info("subtitles " + (on ? "on" : "off")));
        Label(toggleObject, "Subtitles");

        var keys = Ui("Keys", canvas, 1500, 300, 200, 100);
        keys.AddComponent<Image>();
        keys.AddComponent<KeyWatcher>();

        BuildList(canvas);
        BuildProps(scene);
    }

    // A turned, scaled root with two boxes 1 m wide, a hidden one and an empty child, for the object query.
    private static void BuildProps(Scene scene)
    {
        var props = scene.CreateObject("Props");
        props.Transform.LocalPosition = new Vector3(1, 2, 3);
        props.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        props.Transform.LocalScale = new Vector3(2, 2, 2);
        Box(scene, props, "Box", new Vector3(1, 0, 0));
        Box(scene, props, "Far", new Vector3(0, 0, 1));
        Box(scene, props, "Off", new Vector3(0, 5, 0)).Enabled = false;
        scene.CreateObject("Empty", props);
    }

    private static MeshRenderer Box(Scene scene, SceneObject parent, string name, Vector3 at)
    {
        var box = scene.CreateObject(name, parent);
        box.Transform.LocalPosition = at;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Box(Vector3.One);
        return renderer;
    }

    private static Quenmark.Careloom.Data.AppData Data(World world) => world.FindFirst<MainController>()!.AppData;

    private static Button Button(string name, SceneObject parent, float x, float y, Action onClick)
    {
        var o = Ui(name, parent, x, y, 400, 120);
        var image = o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(o, name);
        return button;
    }

    private static void Label(SceneObject parent, string text)
    {
        var label = parent.World!.CreateUiObject("Label", parent);
        var rect = (RectTransform)label.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var component = label.AddComponent<TextLabel>();
        component.Text = text;
        // Labels on buttons let the press through to the button, as authored buttons do.
        component.RaycastTarget = false;
    }

    // A scroll view 400×300 whose content is 1200 tall, with a scroll bar beside it.
    private static void BuildList(SceneObject canvas)
    {
        var world = canvas.World!;
        var list = Ui("List", canvas, 1500, 550, 400, 300);
        list.AddComponent<Image>();
        list.AddComponent<RectMask>();
        var view = list.AddComponent<ScrollRect>();
        var content = world.CreateUiObject("Content", list);
        var contentRect = (RectTransform)content.Transform;
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(0f, 1200f);
        view.Content = contentRect;

        var barObject = Ui("Bar", canvas, 1730, 550, 40, 300);
        barObject.AddComponent<Image>();
        var bar = barObject.AddComponent<Scrollbar>();
        var area = world.CreateUiObject("Area", barObject);
        var areaRect = (RectTransform)area.Transform;
        areaRect.AnchorMin = Vector2.Zero;
        areaRect.AnchorMax = Vector2.One;
        areaRect.SizeDelta = Vector2.Zero;
        var handle = world.CreateUiObject("Handle", area);
        handle.AddComponent<Image>();
        bar.HandleRect = (RectTransform)handle.Transform;
        view.VerticalScrollbar = bar;
        bar.OnValueChanged.AddListener(v => Log.Info(FormattableString.Invariant($"bar {v:0.00}")));
    }

    private static SceneObject Ui(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var o = parent.World!.CreateUiObject(name, parent);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>Logs a number from the world's random source when it starts, so that the seed shows in the output.</summary>
    internal sealed class Dice : Component
    {
        protected override void Start()
        {
            Log.Info("dice " + World!.Random.Next(1_000_000));
            // Earlier runs show through the data folder they leave behind.
            var runs = World.Preferences.GetInt("runs");
            Log.Info("earlier runs " + runs);
            World.Preferences.SetInt("runs", runs + 1);
        }
    }

    /// <summary>Logs key and touch edges, so that key and touch steps show in the log.</summary>
    internal sealed class KeyWatcher : Component
    {
        protected override void Update()
        {
            var input = World!.Input;
            if (input.GetKeyDown(Key.Escape))
                Log.Info("escape down");
            if (input.GetKeyUp(Key.Escape))
                Log.Info("escape up");
            for (var i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.Phase is TouchPhase.Began or TouchPhase.Ended)
                    Log.Info(FormattableString.Invariant($"touch {touch.FingerId} {touch.Phase} at {touch.Position.X:0},{touch.Position.Y:0} of {input.TouchCount}"));
            }
        }
    }
}
