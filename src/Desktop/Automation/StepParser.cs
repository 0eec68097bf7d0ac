/*
 * Turns one line of an automation script into a typed step, or into an error text that carries the
 * line number. TryParse sorts out the lines to skip and hands the rest to Parse, which finds the
 * single step name among the top-level keys and passes its value to the method for that step.
 * Those methods check shape, names and ranges through the shared readers ReadObject, Required,
 * ReadString, ReadNumber and ReadInt. A refused value is thrown as StepFormatException, which
 * TryParse turns into the error. Nothing is kept between lines, so lines can be parsed in whatever
 * order.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Careloom.Platform.AR;
using Careloom.Platform.Input;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Reads automation lines: one JSON object per line naming one step. Blank lines and lines starting with '#' are
/// skipped. Everything that can be checked without running the module is checked here, so that a script with a
/// malformed line is refused before it starts.
/// </summary>
internal static class StepParser
{
    /// <summary>Longest line accepted, in characters.</summary>
    public const int MaxLineLength = 8 * 1024 * 1024;

    /// <summary>Longest wait or time-out, in simulated seconds.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>Most frames one step may run.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>Frames a drag moves over when it names none.</summary>
    public const int DefaultDragFrames = 10;

    /// <summary>
    /// Caps the frames of a touches step as well as those of a drag, so changing it moves both
    /// limits.
    /// </summary>
    private const int MaxDragFrames = 600;
    /// <summary>
    /// Finger ids run from 0 to one less than this, so 0 to 9.
    /// </summary>
    private const int MaxFingers = 10;

    /// <summary>The step names, in the order the help lists them.</summary>
    public static readonly string[] StepNames =
        ["host", "hostText", "click", "clickText", "drag", "scroll", "key", "touches", "wait", "frames", "until", "ar", "query", "screenshot"];

    /// <summary>
    /// Nesting deeper than this makes JsonDocument.Parse throw, so it is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// Parses one line. Returns true with a step, or true with null for a line to skip; false with an error that
    /// names the line.
    /// </summary>
    public static bool TryParse(string text, int line, out AutomationStep? step, out string? error)
    {
        step = null;
        error = null;
        // A null line counts as a blank one and is skipped.
        text ??= string.Empty;
        // Trimming serves only the skip test. Parse gets the untrimmed text, so surrounding white
        // space counts towards the length limit, while a comment line is skipped however long it
        // is.
        var trimmed = text.AsSpan().Trim();
        if (trimmed.IsEmpty || trimmed[0] == '#')
            return true;
        try
        {
            // When Parse throws, this assignment does not happen and step stays null, so a caller
            // tells a skipped line from a bad one by the return value, not by step.
            step = Parse(text, line);
            return true;
        }
        catch (StepFormatException e)
        {
            error = $"line {line}: {e.Message}";
            return false;
        }
    }

    private static AutomationStep Parse(string text, int line)
    {
        // Checked before the JSON is read, so an overlong line costs no parsing.
        if (text.Length > MaxLineLength)
            throw new StepFormatException($"line of {text.Length} characters is longer than {MaxLineLength}");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, readOptions);
        }
        catch (JsonException e)
        {
            // Rethrown as the parser's own exception so that TryParse can report it with the line
            // number like other format errors.
            throw new StepFormatException($"not valid JSON ({e.Message})");
        }
        // The JsonElements used below, including those in the dictionaries from ReadObject, read
        // from this document and are invalid once it is disposed. A step must therefore take its
        // texts and numbers out before Parse returns.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new StepFormatException("a step is a JSON object such as {\"wait\":1}");
            string? name = null;
            // Holds something usable only once name is set; the null check on name after the loop
            // guards its use.
            JsonElement value = default;
            JsonElement? timeout = null;
            JsonElement? path = null;
            // JsonDocument accepts repeated keys, so duplicates have to be caught here. The
            // comparison is ordinal: "wait" and "Wait" are different keys, and the second is
            // unknown.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            string? unknown = null;
            foreach (var property in root.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                    throw new StepFormatException($"key \"{property.Name}\" appears twice");
                if (Array.IndexOf(StepNames, property.Name) >= 0)
                {
                    if (name is not null)
                        throw new StepFormatException($"one step per line, found \"{name}\" and \"{property.Name}\"");
                    name = property.Name;
                    value = property.Value;
                }
                else if (property.Name == "timeout")
                {
                    timeout = property.Value;
                }
                else if (property.Name == "path")
                {
                    path = property.Value;
                }
                else
                {
                    // Only the first unknown key is kept, and it is judged after the loop because
                    // the message depends on whether a step name turns up later. {"foo":1} gives
                    // an unknown step, {"foo":1,"wait":2} an unknown key in a wait step, and
                    // {"timeout":5} alone an empty step.
                    unknown ??= property.Name;
                }
            }
            if (name is null)
            {
                throw new StepFormatException(unknown is null
                    ? "empty step; steps are " + string.Join(", ", StepNames)
                    : $"unknown step \"{unknown}\"; steps are " + string.Join(", ", StepNames));
            }
            if (unknown is not null)
                throw new StepFormatException($"unknown key \"{unknown}\" in a {name} step");
            // A timeout written as JSON null still counts as given here, because the element
            // exists; in an until step ReadNumber then refuses it.
            if (timeout is not null && name != "until")
                throw new StepFormatException($"\"timeout\" belongs to an until step, not to {name}");
            if (path is not null && name != "query")
                throw new StepFormatException($"\"path\" belongs to an object query, not to {name}");
            try
            {
                // The last arm takes whatever name is left, which is screenshot as long as the
                // other entries of StepNames have an arm. A name added to StepNames without an arm
                // would be parsed as a screenshot.
                return name switch
                {
                    "host" => new HostStep(line, value.ValueKind == JsonValueKind.Object
                        ? AutomationJson.Compact(value)
                        : throw new StepFormatException("host takes a JSON object (raw text goes in hostText)"), Raw: false),
                    "hostText" => new HostStep(line, ReadString(value, "hostText", allowEmpty: true), Raw: true),
                    "click" => new ClickStep(line, ReadString(value, "click (a path such as Scene/Canvas/Button)"), ByText: false),
                    "clickText" => new ClickStep(line, ReadString(value, "clickText"), ByText: true),
                    "drag" => ParseDrag(line, value),
                    "scroll" => ParseScroll(line, value),
                    "key" => ParseKey(line, value),
                    "touches" => ParseTouches(line, value),
                    "wait" => new WaitStep(line, ReadNumber(value, "wait (seconds)", 0, MaxSeconds)),
                    "frames" => new FramesStep(line, ReadInt(value, "frames", 0, MaxFrames)),
                    "until" => ParseUntil(line, value, timeout),
                    "ar" => ParseAr(line, value),
                    "query" => ParseQuery(line, value, path),
                    _ => new ScreenshotStep(line, ReadString(value, "screenshot (a file name)")),
                };
            }
            catch (InvalidOperationException)
            {
                // A string escape that names half of a surrogate pair cannot become text.
                throw new StepFormatException($"{name}: a text holds an unpaired surrogate escape");
            }
        }
    }

    /// <summary>
    /// Needs both ends, each a path or a point, and falls back to DefaultDragFrames when frames is
    /// absent. An explicit frames must be 1 to 600, so 0 is refused rather than read as the
    /// default.
    /// </summary>
    private static DragStep ParseDrag(int line, JsonElement value)
    {
        var fields = ReadObject(value, "drag", ["from", "to", "frames"], "{\"from\":\"PATH\",\"to\":\"PATH\"}");
        var from = ReadTarget(Required(fields, "from", "drag"), "drag.from");
        var to = ReadTarget(Required(fields, "to", "drag"), "drag.to");
        var frames = fields.TryGetValue("frames", out var f) ? ReadInt(f, "drag.frames", 1, MaxDragFrames) : DefaultDragFrames;
        return new DragStep(line, from, to, frames);
    }

    private static ScrollStep ParseScroll(int line, JsonElement value)
    {
        var fields = ReadObject(value, "scroll", ["path", "value", "delta"], "{\"path\":\"PATH\",\"value\":0}");
        var path = ReadString(Required(fields, "path", "scroll"), "scroll.path");
        var hasValue = fields.TryGetValue("value", out var v);
        var hasDelta = fields.TryGetValue("delta", out var d);
        // The two flags are equal both when neither key is given and when both are, so one test
        // refuses the two cases.
        if (hasValue == hasDelta)
            throw new StepFormatException("scroll takes either \"value\" (0 bottom to 1 top) or \"delta\" (wheel notches)");
        // Exactly one of the last two arguments is non-null, which is how the step tells a
        // position from a wheel movement.
        return hasValue
            ? new ScrollStep(line, path, (float)ReadNumber(v, "scroll.value", 0, 1), null)
            : new ScrollStep(line, path, null, (float)ReadNumber(d, "scroll.delta", -1000, 1000));
    }

    private static KeyStep ParseKey(int line, JsonElement value)
    {
        // The short form "Escape" equals {"name":"Escape"} with a hold of 0. An empty text is not
        // caught here but by ReadKey, as an unknown key.
        if (value.ValueKind == JsonValueKind.String)
            return new KeyStep(line, ReadKey(value.GetString()!), 0);
        var fields = ReadObject(value, "key", ["name", "hold"], "\"Escape\" or {\"name\":\"W\",\"hold\":1}");
        var key = ReadKey(ReadString(Required(fields, "name", "key"), "key.name"));
        var hold = fields.TryGetValue("hold", out var h) ? ReadNumber(h, "key.hold (seconds)", 0, MaxSeconds) : 0;
        return new KeyStep(line, key, hold);
    }

    private static Key ReadKey(string name)
    {
        // Enum.TryParse also accepts numbers, so "5" would pass as a raw value; demanding a
        // leading letter stops that, as well as leading signs and spaces. It accepts comma lists
        // too, and IsDefined refuses those that combine into a value without a name. Case is
        // ignored, so "escape" works, and None is refused because it is no key to press.
        if (name.Length > 0 && char.IsAsciiLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: true, out var key)
            && key != Key.None && Enum.IsDefined(key))
            return key;
        throw new StepFormatException($"unknown key \"{name}\"; keys are named like Escape, Space, Enter, A, Alpha1, F1, Left");
    }

    private static TouchesStep ParseTouches(int line, JsonElement value)
    {
        // Refusing an empty list here is what makes reading value[0] below possible.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
            throw new StepFormatException("touches takes a list of touches (one frame) or a list of such lists (one per frame)");
        var frames = new List<IReadOnlyList<TouchSpec>>();
        // The first item decides the form for the whole list. If it is a list, a later item that
        // is not one is refused in the loop; if it is not, the whole value is one frame, and a
        // nested list fails in ReadObject because it is no object. An inner empty list is accepted
        // as a frame without touches.
        if (value[0].ValueKind == JsonValueKind.Array)
        {
            foreach (var frame in value.EnumerateArray())
            {
                if (frame.ValueKind != JsonValueKind.Array)
                    throw new StepFormatException("touches: either every item is a frame (a list) or none is");
                frames.Add(ParseTouchFrame(frame, frames.Count));
            }
        }
        else
        {
            frames.Add(ParseTouchFrame(value, 0));
        }
        if (frames.Count > MaxDragFrames)
            throw new StepFormatException($"touches: at most {MaxDragFrames} frames in one step");
        return new TouchesStep(line, frames);
    }

    /// <summary>
    /// Builds one frame's touches in the order written. The index counts from 0, but messages count
    /// frames and touches from 1.
    /// </summary>
    private static List<TouchSpec> ParseTouchFrame(JsonElement frame, int index)
    {
        var touches = new List<TouchSpec>();
        foreach (var item in frame.EnumerateArray())
        {
            var where = $"touches frame {index + 1}, touch {touches.Count + 1}";
            var fields = ReadObject(item, where, ["id", "x", "y", "path", "phase"], "{\"id\":0,\"x\":100,\"y\":200,\"phase\":\"began\"}");
            var id = ReadInt(Required(fields, "id", where), where + ".id", 0, MaxFingers - 1);
            // An id must be unique only within its frame; the same finger comes back in later
            // frames to move or end.
            if (touches.Exists(t => t.Id == id))
                throw new StepFormatException($"{where}: finger {id} appears twice in one frame");
            var phase = ReadString(Required(fields, "phase", where), where + ".phase") switch
            {
                "began" => TouchPhase.Began,
                "moved" => TouchPhase.Moved,
                "stationary" => TouchPhase.Stationary,
                "ended" => TouchPhase.Ended,
                "canceled" => TouchPhase.Canceled,
                var other => throw new StepFormatException($"{where}: phase \"{other}\" is not began, moved, stationary, ended or canceled"),
            };
            PointerTarget target;
            if (fields.TryGetValue("path", out var path))
            {
                // Even a lone x beside a path is refused, so a target is never given twice.
                if (fields.ContainsKey("x") || fields.ContainsKey("y"))
                    throw new StepFormatException($"{where}: give either \"path\" or \"x\" and \"y\"");
                target = new PointerTarget(ReadString(path, where + ".path"), default);
            }
            else
            {
                // The range only keeps the numbers sane for a float; a point outside the window is
                // accepted.
                var x = (float)ReadNumber(Required(fields, "x", where), where + ".x", -1e6, 1e6);
                var y = (float)ReadNumber(Required(fields, "y", where), where + ".y", -1e6, 1e6);
                target = new PointerTarget(null, new Vector2(x, y));
            }
            touches.Add(new TouchSpec(id, target, phase));
        }
        return touches;
    }

    private static UntilStep ParseUntil(int line, JsonElement value, JsonElement? timeout)
    {
        var fields = ReadObject(value, "until", ["state", "active", "text", "log"], "{\"state\":\"Landing\"}");
        // With exactly one field, First below cannot fail and there is no question of which
        // condition to wait for.
        if (fields.Count != 1)
            throw new StepFormatException("until waits for exactly one of state, active, text or log");
        var (key, element) = fields.First();
        // ReadObject has already limited the keys to four, so the last arm can only be log. A
        // fifth allowed key needs its own arm, or it would wait on the log.
        var kind = key switch
        {
            "state" => UntilKind.State,
            "active" => UntilKind.Active,
            "text" => UntilKind.Text,
            _ => UntilKind.Log,
        };
        var seconds = timeout is { } t ? ReadNumber(t, "timeout (seconds)", 0, MaxSeconds) : UntilStep.DefaultTimeout;
        return new UntilStep(line, kind, ReadString(element, "until." + key), seconds);
    }

    private static ArStep ParseAr(int line, JsonElement value)
    {
        var fields = ReadObject(value, "ar", ["tracking", "planes"], "{\"tracking\":\"limited\"} or {\"planes\":true}");
        if (fields.Count != 1)
            throw new StepFormatException("ar takes exactly one of \"tracking\" or \"planes\"");
        if (fields.TryGetValue("planes", out var planes))
        {
            // GetBoolean throws InvalidOperationException for other kinds, which Parse would
            // report as a surrogate problem, so the kind is tested first.
            return planes.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? new ArStep(line, null, planes.GetBoolean())
                : throw new StepFormatException("ar.planes must be true or false");
        }
        // One field is present and it is not planes, so tracking must be there and the indexer
        // cannot miss.
        var tracking = ReadString(fields["tracking"], "ar.tracking") switch
        {
            "none" => TrackingState.None,
            "limited" => TrackingState.Limited,
            "tracking" => TrackingState.Tracking,
            var other => throw new StepFormatException($"ar.tracking \"{other}\" is not none, limited or tracking"),
        };
        return new ArStep(line, tracking, null);
    }

    private static QueryStep ParseQuery(int line, JsonElement value, JsonElement? path)
    {
        var kind = ReadString(value, "query") switch
        {
            "state" => QueryKind.State,
            "ui" => QueryKind.Ui,
            "log" => QueryKind.Log,
            "object" => QueryKind.Object,
            "audio" => QueryKind.Audio,
            var other => throw new StepFormatException($"unknown query \"{other}\"; queries are state, ui, log, object and audio"),
        };
        // Parse refuses a path only on steps other than query, so the query kinds that take none
        // are checked here.
        if (kind != QueryKind.Object)
        {
            return path is null
                ? new QueryStep(line, kind)
                : throw new StepFormatException("\"path\" belongs to an object query, not to a " + ReadString(value, "query") + " query");
        }
        return path is { } given
            ? new QueryStep(line, kind, ReadString(given, "path (such as Scene/Object/Child)"))
            : throw new StepFormatException("an object query needs \"path\", such as {\"query\":\"object\",\"path\":\"Scene/Object\"}");
    }

    /// <summary>
    /// Returns a target with either a path and a default point, or a null path and a real point, so
    /// the path being null marks a point. For example [100, 200] gives a null path and (100, 200).
    /// </summary>
    private static PointerTarget ReadTarget(JsonElement value, string what)
    {
        if (value.ValueKind == JsonValueKind.String)
            return new PointerTarget(ReadString(value, what), default);
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2)
        {
            var x = (float)ReadNumber(value[0], what + "[0]", -1e6, 1e6);
            var y = (float)ReadNumber(value[1], what + "[1]", -1e6, 1e6);
            return new PointerTarget(null, new Vector2(x, y));
        }
        throw new StepFormatException($"{what} must be a path or a point [x, y] in window pixels from the top left");
    }

    /// <summary>
    /// Collects an object's fields, refusing unknown and repeated keys but not missing ones;
    /// callers use Required or TryGetValue for those. Names match by exact case.
    /// </summary>
    private static Dictionary<string, JsonElement> ReadObject(JsonElement value, string what, string[] allowed, string example)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new StepFormatException($"{what} takes an object such as {example}");
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw new StepFormatException($"{what}: unknown key \"{property.Name}\" (keys are {string.Join(", ", allowed)})");
            if (!fields.TryAdd(property.Name, property.Value))
                throw new StepFormatException($"{what}: key \"{property.Name}\" appears twice");
        }
        return fields;
    }

    /// <summary>
    /// Tests presence only: a field set to JSON null passes here and is refused by the reader that
    /// follows, with a message about its type.
    /// </summary>
    private static JsonElement Required(Dictionary<string, JsonElement> fields, string key, string what) =>
        fields.TryGetValue(key, out var value) ? value : throw new StepFormatException($"{what} needs \"{key}\"");

    private static string ReadString(JsonElement value, string what, bool allowEmpty = false)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw new StepFormatException($"{what} must be a text");
        // GetString throws InvalidOperationException on an unpaired surrogate escape, and Parse
        // turns that into a format error. The text is not trimmed, so one of spaces only counts as
        // not empty.
        var text = value.GetString()!;
        if (!allowEmpty && text.Length == 0)
            throw new StepFormatException($"{what} must not be empty");
        return text;
    }

    private static double ReadNumber(JsonElement value, string what, double min, double max)
    {
        // A literal too large for a double, such as 1e999, can come back as infinity, which
        // IsFinite refuses. Both bounds are inclusive.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw new StepFormatException($"{what} must be a number");
        if (number < min || number > max)
            throw new StepFormatException(string.Create(CultureInfo.InvariantCulture, $"{what} must be from {min} to {max}, not {number}"));
        return number;
    }

    private static int ReadInt(JsonElement value, string what, int min, int max)
    {
        // Only plain integer notation passes: 1.5, 10.0 and 1e3 are all refused as not whole.
        // Reading 64 bits lets 3000000000 reach the range message instead, and the cast below
        // cannot overflow because min and max are ints.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
            throw new StepFormatException($"{what} must be a whole number");
        if (number < min || number > max)
            throw new StepFormatException(string.Create(CultureInfo.InvariantCulture, $"{what} must be from {min} to {max}, not {number}"));
        return (int)number;
    }

    // Carries a format problem to the line's error; never leaves the parser.
    private sealed class StepFormatException(string message) : Exception(message);
}
