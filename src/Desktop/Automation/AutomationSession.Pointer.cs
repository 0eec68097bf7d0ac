/*
 * Plays click, drag, scroll, key and touch steps into the world's input feed, one frame at a time.
 * Each step is an iterator: a yield hands the caller a frame to run, and the code after it sees
 * what that frame did with the input. A step that cannot go on puts a message in its result and
 * ends. Mouse steps first turn their targets into screen points and check that the mouse can be
 * used, then press, move and release. The fingers held down outlive a touches step, and while any
 * remain the mouse steps refuse to start.
 */
using System.Globalization;
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.UI;

namespace Careloom.Desktop.Automation;

internal sealed partial class AutomationSession
{
    // Fingers held down by touches steps, and where they are (screen points).
    private readonly SortedDictionary<int, Vector2> heldTouches = [];

    private InputState Feed => World.InputFeed;

    /// <summary>
    /// Takes two frames, one with the button down and one with it up. Failures found before the
    /// press use no frame and leave the feed unchanged.
    /// </summary>
    private IEnumerator<bool> Click(ClickStep step, StepResult result)
    {
        SceneObject? target;
        string? error;
        if (step.ByText)
        {
            var element = ui.FindByText(step.Target);
            if (element is null)
            {
                // The error lists at most 12 of the visible texts, each as a JSON string literal,
                // so quotes and line breaks in them stay unambiguous.
                var texts = ui.VisibleTexts();
                result.Error = $"no visible element shows \"{step.Target}\" (visible texts: "
                    + (texts.Count == 0 ? "none" : string.Join(", ", texts.Take(12).Select(AutomationJson.Quote))) + ")";
                yield break;
            }
            target = element.Value.Object;
        }
        else
        {
            target = ui.Resolve(step.Target, out error);
            if (target is null)
            {
                result.Error = error;
                yield break;
            }
        }
        // Both checks come before any input is written, so a refused click cannot leave a button
        // down.
        if (!CanPoint(target, out var centre, out error) || !CanUseMouse(out var events, out error))
        {
            result.Error = error;
            yield break;
        }
        // Path and handler are read before the press, because the frames that follow may move or
        // destroy the target.
        var path = target.Path;
        var wanted = EventSystem.FindHandler<IPointerClickHandler>(target);

        Feed.PointerPosition = centre;
        Feed.SetMouseButton(MouseButton.Left, true);
        yield return true;
        // What the event system actually pressed decides whether the element was reached.
        var verdict = PressVerdict(events, target, wanted, centre);
        // The button goes up even when the verdict is a failure, or the next step would start with
        // it held. The verdict has to be taken earlier, since MousePointer finds only a pressed
        // pointer.
        Feed.SetMouseButton(MouseButton.Left, false);
        yield return true;

        if (verdict is not null)
            result.Error = verdict;
        else
            result.Fields = w => w.WriteString("path", path);
    }

    /// <summary>
    /// Returns null when the press reached the target, else the reason it did not. Call it after
    /// the press frame and before the release.
    /// </summary>
    private string? PressVerdict(EventSystem events, SceneObject target, IPointerClickHandler? wanted, Vector2 centre)
    {
        // Y is flipped for the message: on a screen 720 high, a centre of (100, 700) is reported
        // as (100, 20).
        var at = string.Create(CultureInfo.InvariantCulture, $"({centre.X:0.##}, {World.Screen.Height - centre.Y:0.##})");
        if (!events.Exists() || !events.IsActiveAndEnabled)
            return "the event system went away before the press";
        var pointer = MousePointer(events);
        if (pointer is null)
            return "the event system saw no press";
        var hit = pointer.HitObject;
        if (!hit.Exists())
            return $"nothing that takes input is at its centre {at}";
        // With a click handler, handlers are compared rather than objects: a press that lands on a
        // label inside a button counts if the same handler is found from the label.
        if (wanted is not null)
        {
            if (!ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(hit), wanted))
                return $"blocked: the press at {at} reached \"{hit.Path}\"";
            // The press can reach the right element and still do nothing, so a disabled control is
            // reported as a failure too.
            if (wanted is Selectable selectable && !selectable.IsInteractable())
                return "it is not interactable";
            return null;
        }
        // Without a handler to compare, the object hit must be the target itself or one of its
        // descendants.
        return IsSelfOrBelow(hit, target) ? null : $"blocked: the press at {at} reached \"{hit.Path}\"";
    }

    /// <summary>
    /// Takes MoveFrames + 2 frames: the press, the moves and the release. A drag that picked
    /// nothing up is no error; its answer has "dragged" as null.
    /// </summary>
    private IEnumerator<bool> Drag(DragStep step, StepResult result)
    {
        if (!TryPoint(step.From, out var from, out var error) || !TryPoint(step.To, out var to, out error)
            || !CanUseMouse(out var events, out error))
        {
            result.Error = error;
            yield break;
        }
        Feed.PointerPosition = from;
        Feed.SetMouseButton(MouseButton.Left, true);
        yield return true;
        for (var i = 1; i <= step.MoveFrames; i++)
        {
            // Counting from 1 makes the last move land exactly on the end point: with 4 moves the
            // pointer is at 0.25, 0.5, 0.75 and 1 of the way.
            Feed.PointerPosition = Vector2.Lerp(from, to, (float)i / step.MoveFrames);
            yield return true;
        }
        // Read before the release, while the pointer still counts as pressed; the path is kept as
        // text in case the release destroys the object.
        var dragged = events.Exists() ? MousePointer(events)?.DragObject : null;
        var draggedPath = dragged.Exists() ? dragged.Path : null;
        Feed.SetMouseButton(MouseButton.Left, false);
        yield return true;
        result.Fields = w => w.WriteString("dragged", draggedPath);
    }

    /// <summary>
    /// A step with a value sets the scroll view or scroll bar directly; one without turns the wheel
    /// over the target's centre. Either way the target must pass CanPoint, and the answer is the
    /// position after one frame.
    /// </summary>
    private IEnumerator<bool> Scroll(ScrollStep step, StepResult result)
    {
        var target = ui.Resolve(step.Path, out var error);
        if (target is null)
        {
            result.Error = error;
            yield break;
        }
        if (!CanPoint(target, out var centre, out error))
        {
            result.Error = error;
            yield break;
        }
        var view = target.GetComponent<ScrollRect>();
        var bar = target.GetComponent<Scrollbar>();
        if (step.Value is { } value)
        {
            // An enabled scroll view takes precedence over a scroll bar on the same object.
            if (view.Exists() && view.Enabled)
            {
                view.VerticalNormalizedPosition = value;
            }
            else if (bar.Exists() && bar.Enabled)
            {
                if (!bar.IsInteractable())
                {
                    result.Error = "the scroll bar is not interactable";
                    yield break;
                }
                bar.Value = value;
            }
            else
            {
                result.Error = $"\"{step.Path}\" has no scroll view or scroll bar";
                yield break;
            }
        }
        else
        {
            // Only the wheel goes through the event system, so only this branch needs the mouse to
            // be usable.
            if (!CanUseMouse(out _, out error))
            {
                result.Error = error;
                yield break;
            }
            Feed.PointerPosition = centre;
            Feed.AddWheel(new Vector2(0f, step.Delta ?? 0f));
        }
        yield return true;
        // Read after the frame, so it shows what the component made of the input. It is null when
        // the target has neither component enabled, which a wheel step allows.
        float? now = view.Exists() && view.Enabled ? view.VerticalNormalizedPosition : bar.Exists() && bar.Enabled ? bar.Value : null;
        result.Fields = w =>
        {
            if (now is { } v)
                w.WriteNumber("value", Math.Round((double)v, 4));
            else
                w.WriteNull("value");
        };
    }

    /// <summary>
    /// The key is down for at least one frame, even with a hold of 0, and the last frame runs with
    /// it up, so a following step can press it afresh. With frames of 0.05 s, a hold of 0.1 s takes
    /// two frames down and one up.
    /// </summary>
    private IEnumerator<bool> Key(KeyStep step)
    {
        Feed.SetKey(step.Key, true);
        var end = Now + step.HoldSeconds;
        yield return true;
        while (Now < end - TimeTolerance)
            yield return true;
        Feed.SetKey(step.Key, false);
        yield return true;
    }

    /// <summary>
    /// Each entry of the step is one frame of touches. If a later frame fails, fingers put down by
    /// earlier ones stay held for the next step.
    /// </summary>
    private IEnumerator<bool> Touches(TouchesStep step, StepResult result)
    {
        var touches = new List<Touch>(10);
        var points = new Dictionary<int, Vector2>();
        foreach (var frame in step.Frames)
        {
            // Resolve every finger of the frame first, so a bad path leaves the fingers as they were.
            points.Clear();
            foreach (var finger in frame)
            {
                if (!TryPoint(finger.Target, out var point, out var error))
                {
                    result.Error = $"finger {finger.Id}: {error}";
                    yield break;
                }
                points[finger.Id] = point;
            }
            touches.Clear();
            foreach (var finger in frame)
            {
                var point = points[finger.Id];
                var known = heldTouches.TryGetValue(finger.Id, out var before);
                // Movement since the finger's last known point: from (100, 200) to (110, 195)
                // gives (10, -5). A finger that begins, or was not held, has no earlier point to
                // measure from and gets zero.
                var delta = known && finger.Phase != TouchPhase.Began ? point - before : Vector2.Zero;
                touches.Add(new Touch(finger.Id, point, finger.Phase, delta));
                // A lifted finger is still reported in this frame, then forgotten, so later frames
                // do not repeat it as stationary.
                if (finger.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    heldTouches.Remove(finger.Id);
                else
                    heldTouches[finger.Id] = point;
            }
            // Fingers a frame does not mention stay down where they are.
            foreach (var (id, point) in heldTouches)
            {
                if (!points.ContainsKey(id))
                    touches.Add(new Touch(id, point, TouchPhase.Stationary));
            }
            // The span is a view of the list's own storage, so the list must not change during the
            // call.
            Feed.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            yield return true;
        }
    }

    /// <summary>
    /// A target is either a window point, which is converted without checking that it lies inside
    /// the window, or an object path, which must pass CanPoint.
    /// </summary>
    private bool TryPoint(PointerTarget target, out Vector2 point, out string? error)
    {
        if (target.Path is null)
        {
            point = ui.WindowToScreen(target.Point);
            error = null;
            return true;
        }
        point = default;
        var o = ui.Resolve(target.Path, out error);
        return o is not null && CanPoint(o, out point, out error);
    }

    // The element can be pointed at: active, visible, on a canvas, its centre inside the window; the point is that centre.
    private bool CanPoint(SceneObject target, out Vector2 centre, out string? error)
    {
        centre = default;
        var path = target.Path;
        // The first failed check gives the message. The rect transform check must stay, as the
        // cast below relies on it.
        error = !target.ActiveInHierarchy ? $"\"{path}\" is inactive"
            : target.Transform is not RectTransform ? $"\"{path}\" is not a UI element (it has no rect transform)"
            : UiInspector.RootCanvasOf(target) is null ? $"\"{path}\" is on no enabled canvas"
            : CanvasGroup.GetEffectiveAlpha(target) <= 0f ? $"\"{path}\" is not visible (its fade groups have alpha 0)"
            : null;
        if (error is not null)
            return false;
        var screen = ((RectTransform)target.Transform).ScreenRect;
        centre = screen.Center;
        // The edges count as inside, so a centre at exactly the screen's width or height is
        // accepted.
        if (centre.X >= 0f && centre.Y >= 0f && centre.X <= World.Screen.Width && centre.Y <= World.Screen.Height)
            return true;
        var window = ui.ToWindowRect(screen);
        error = string.Create(CultureInfo.InvariantCulture,
            $"the centre of \"{path}\" ({window.X + (window.Width / 2):0.##}, {window.Y + (window.Height / 2):0.##}) is outside the window");
        return false;
    }

    private bool CanUseMouse(out EventSystem events, out string? error)
    {
        // The null is there for the failure paths; callers may use events only after a true
        // result.
        events = null!;
        error = null;
        if (heldTouches.Count > 0)
        {
            error = $"fingers {string.Join(", ", heldTouches.Keys)} are still down; end them first (the event system follows touches while any is down)";
            return false;
        }
        // The one that turns input into events when several are enabled.
        var found = ReferenceEquals(World.Current, World) ? EventSystem.Current : World.FindFirst<EventSystem>();
        if (found is null || !found.IsActiveAndEnabled)
        {
            error = "no enabled event system in the loaded scenes";
            return false;
        }
        events = found;
        return true;
    }

    /// <summary>
    /// The mouse's pointer while its button is down, else null; after a release frame there is
    /// nothing to find.
    /// </summary>
    private static PointerEventData? MousePointer(EventSystem events)
    {
        var pointers = events.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].PointerId == PointerEventData.MousePointerId && pointers[i].IsPressed)
                return pointers[i];
        }
        return null;
    }

    /// <summary>
    /// Climbs the parents from the object itself until it meets the ancestor or runs past the root.
    /// </summary>
    private static bool IsSelfOrBelow(SceneObject o, SceneObject ancestor)
    {
        for (var current = o; current is not null; current = current.Parent)
        {
            if (ReferenceEquals(current, ancestor))
                return true;
        }
        return false;
    }
}
