using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.UI;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Reads the UI the way a person sees it: the visible elements of the enabled root canvases in drawing order, paths
/// resolved with a helpful message when they do not exist, and conversions between screen points (bottom left, y up)
/// and window pixels (top left, y down).
/// </summary>
internal sealed class UiInspector(World world)
{
    public const string ButtonKind = "button";
    public const string ToggleKind = "toggle";
    public const string ScrollbarKind = "scrollbar";
    public const string LabelKind = "label";
    public const string ImageKind = "image";

    private const int MaxNamesInMessage = 12;

    private readonly List<Canvas> roots = [];

    /// <summary>Every element that is active with an effective alpha above 0, back to front (the last is drawn on top).</summary>
    public List<UiElement> VisibleElements()
    {
        var result = new List<UiElement>();
        world.GetRootCanvasesInDrawOrder(roots);
        foreach (var canvas in roots)
            Collect(canvas.SceneObject, result);
        return result;
    }

    /// <summary>The front-most visible element whose label shows <paramref name="text"/>, preferring controls; null when none does.</summary>
    public UiElement? FindByText(string text)
    {
        var elements = VisibleElements();
        UiElement? best = null;
        foreach (var element in elements)
        {
            if (!TextMatches(element.Text, text))
                continue;
            // Later elements are in front; a control beats a label or image wherever they stand.
            if (best is null || element.IsControl || !best.Value.IsControl)
                best = element;
        }
        return best;
    }

    /// <summary>The texts visible now, for messages when a text matches nothing.</summary>
    public List<string> VisibleTexts()
    {
        var texts = new List<string>();
        foreach (var element in VisibleElements())
        {
            if (element.Kind == LabelKind && !string.IsNullOrWhiteSpace(element.Text) && !texts.Contains(element.Text))
                texts.Add(element.Text);
        }
        return texts;
    }

    /// <summary>True when a label's text shows <paramref name="wanted"/>: the same characters, surrounding white space aside.</summary>
    public static bool TextMatches(string? shown, string wanted) =>
        shown is not null && shown.AsSpan().Trim().SequenceEqual(wanted.AsSpan().Trim());

    /// <summary>The object at a full path, or null with a message that says how far the path got.</summary>
    public SceneObject? Resolve(string path, out string? error)
    {
        error = null;
        var found = world.FindObject(path);
        if (found is not null && found.Exists())
            return found;
        var parts = path.Split('/');
        var scene = world.GetScene(parts[0]);
        if (scene is null)
        {
            var loaded = new List<string>();
            foreach (var s in world.LoadedScenes)
                loaded.Add(s.Name);
            loaded.Add(World.PersistentSceneName);
            error = $"no object at \"{path}\": no loaded scene \"{parts[0]}\" (loaded: {Names(loaded)})";
            return null;
        }
        if (parts.Length == 1)
        {
            error = $"no object at \"{path}\": a path names a scene and then objects, such as {parts[0]}/Canvas/Button";
            return null;
        }
        IReadOnlyList<SceneObject> level = scene.Roots;
        var reached = parts[0];
        for (var i = 1; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var candidate in level)
            {
                if (candidate.Exists() && candidate.Name == parts[i])
                {
                    next = candidate;
                    break;
                }
            }
            if (next is null)
            {
                var names = new List<string>();
                foreach (var candidate in level)
                {
                    if (candidate.Exists())
                        names.Add(candidate.Name);
                }
                error = $"no object at \"{path}\": \"{reached}\" has no \"{parts[i]}\" (it has: {Names(names)})";
                return null;
            }
            level = next.Children;
            reached += "/" + parts[i];
        }
        error = $"no object at \"{path}\"";
        return null;
    }

    /// <summary>The root canvas an object is drawn on, or null when it is on none that is enabled.</summary>
    public static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? root = null;
        for (var current = o; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                root = canvas;
        }
        return root is not null && root.IsRoot ? root : null;
    }

    /// <summary>The element's entry, or null when it is not active, has no rectangle, or is on no canvas.</summary>
    public UiElement? Describe(SceneObject o)
    {
        if (!o.Exists() || !o.ActiveInHierarchy || o.Transform is not RectTransform rect || RootCanvasOf(o) is null)
            return null;
        var kind = KindOf(o) ?? ImageKind;
        return new UiElement(o, kind, kind == LabelKind ? LabelOf(o)?.PlainText : ShownText(o), IsInteractable(o), rect.ScreenRect);
    }

    /// <summary>A point in window pixels (top left, y down) as a screen point (bottom left, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X, world.Screen.Height - window.Y);

    /// <summary>A screen rectangle as [x, y, width, height] in window pixels from the top left.</summary>
    public (float X, float Y, float Width, float Height) ToWindowRect(Rect screen) =>
        (screen.XMin, world.Screen.Height - screen.YMax, screen.Width, screen.Height);

    private void Collect(SceneObject o, List<UiElement> into)
    {
        if (!o.Exists() || !o.ActiveSelf)
            return;
        if (KindOf(o) is { } kind && o.Transform is RectTransform rect && CanvasGroup.GetEffectiveAlpha(o) > 0f)
            into.Add(new UiElement(o, kind, kind == LabelKind ? LabelOf(o)?.PlainText : ShownText(o), IsInteractable(o), rect.ScreenRect));
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    private static string? KindOf(SceneObject o)
    {
        string? kind = null;
        var rank = int.MaxValue;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || !c.Exists())
                continue;
            var (k, r) = c switch
            {
                Button => (ButtonKind, 0),
                Toggle => (ToggleKind, 1),
                Scrollbar => (ScrollbarKind, 2),
                TextLabel => (LabelKind, 3),
                Image => (ImageKind, 4),
                _ => ((string?)null, int.MaxValue),
            };
            if (r < rank)
                (kind, rank) = (k, r);
        }
        return kind;
    }

    private static TextLabel? LabelOf(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is TextLabel { Enabled: true } label && label.Exists())
                return label;
        }
        return null;
    }

    // The label drawn on the element or under it, first in document order, that a person can see.
    private static string? ShownText(SceneObject o)
    {
        if (!o.Exists() || !o.ActiveSelf)
            return null;
        if (LabelOf(o) is { } label && CanvasGroup.GetEffectiveAlpha(o) > 0f)
            return label.PlainText;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ShownText(children[i]) is { } text)
                return text;
        }
        return null;
    }

    private static bool IsInteractable(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { Enabled: true } selectable && selectable.Exists())
                return selectable.IsInteractable();
        }
        return false;
    }

    private static string Names(List<string> names) =>
        names.Count == 0 ? "nothing" : string.Join(", ", names.Take(MaxNamesInMessage)) + (names.Count > MaxNamesInMessage ? ", ..." : "");
}
