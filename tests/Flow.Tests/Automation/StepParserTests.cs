/*
 * Checks how one line of automation text becomes a step or an error, and how a run answers a
 * series of such lines. Two theories hand table rows to StepParser.TryParse: malformed lines come
 * with a fragment of their error, well-formed ones with the step they must equal, or null. Touches
 * have a fact of their own because their frames are nested lists. The last fact goes through
 * ProgramHarness.Steps instead, so it also covers lines that parse but fail when they are carried
 * out.
 */
using System.Numerics;
using Careloom.Desktop.Automation;
using Careloom.Platform.AR;
using Careloom.Platform.Input;

namespace Careloom.Flow.Tests.Automation;

public class StepParserTests
{
    /// <summary>
    /// Pairs a bad line with a fragment of its message, so the wording around the fragment may
    /// change while the named key, value or range may not. Some rows are valid JSON that a looser
    /// reader would let through: a key given twice, half a surrogate pair, or the key name "5",
    /// which a plain Enum.TryParse would accept as a number.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "garbage", "not valid JSON" },
        { "[1]", "a step is a JSON object" },
        { "{}", "empty step; steps are host, hostText, click" },
        { """{"clik":"A/B"}""", "unknown step \"clik\"" },
        { """{"click":"A/B","wait":1}""", "one step per line, found \"click\" and \"wait\"" },
        { """{"click":"A/B","click":"A/C"}""", "key \"click\" appears twice" },
        { """{"click":"A/B","extra":1}""", "unknown key \"extra\" in a click step" },
        { """{"wait":1,"timeout":2}""", "\"timeout\" belongs to an until step, not to wait" },
        { """{"host":"{\"action\":\"start\"}"}""", "host takes a JSON object (raw text goes in hostText)" },
        { """{"hostText":7}""", "hostText must be a text" },
        { """{"hostText":"\ud800"}""", "hostText: a text holds an unpaired surrogate escape" },
        { """{"click":""}""", "must not be empty" },
        { """{"drag":{"from":"A/B"}}""", "drag needs \"to\"" },
        { """{"drag":{"from":[1],"to":"A/B"}}""", "drag.from must be a path or a point [x, y]" },
        { """{"drag":{"from":"A/B","to":"A/C","frames":0}}""", "drag.frames must be from 1 to 600, not 0" },
        { """{"scroll":{"path":"A/B"}}""", "scroll takes either \"value\"" },
        { """{"scroll":{"path":"A/B","value":2}}""", "scroll.value must be from 0 to 1, not 2" },
        { """{"key":"Esc"}""", "unknown key \"Esc\"" },
        { """{"key":"5"}""", "unknown key \"5\"" },
        { """{"key":{"name":"W","hold":-1}}""", "key.hold (seconds) must be from 0 to 86400, not -1" },
        { """{"touches":[]}""", "touches takes a list of touches" },
        { """{"touches":[{"id":0,"x":1,"y":2,"phase":"pressed"}]}""", "phase \"pressed\" is not began, moved" },
        { """{"touches":[{"id":0,"x":1,"phase":"began"}]}""", "touches frame 1, touch 1 needs \"y\"" },
        { """{"touches":[{"id":0,"x":1,"y":1,"phase":"began"},{"id":0,"x":2,"y":2,"phase":"began"}]}""", "finger 0 appears twice in one frame" },
        { """{"touches":[[{"id":0,"x":1,"y":1,"phase":"began"}],{"id":0,"x":2,"y":2,"phase":"ended"}]}""", "either every item is a frame (a list) or none is" },
        { """{"wait":-1}""", "wait (seconds) must be from 0 to 86400, not -1" },
        { """{"wait":"soon"}""", "wait (seconds) must be a number" },
        { """{"frames":1.5}""", "frames must be a whole number" },
        { """{"until":{"state":"A","text":"B"}}""", "until waits for exactly one of state, active, text or log" },
        { """{"until":{"colour":"red"}}""", "until: unknown key \"colour\"" },
        { """{"until":{"state":"A"},"timeout":"long"}""", "timeout (seconds) must be a number" },
        { """{"ar":{"tracking":"good"}}""", "ar.tracking \"good\" is not none, limited or tracking" },
        { """{"ar":{"planes":1}}""", "ar.planes must be true or false" },
        { """{"query":"everything"}""", "unknown query \"everything\"; queries are state, ui, log, object and audio" },
        { """{"query":"object"}""", "an object query needs \"path\"" },
        { """{"query":"object","path":""}""", "path (such as Scene/Object/Child) must not be empty" },
        { """{"query":"ui","path":"A/B"}""", "\"path\" belongs to an object query, not to a ui query" },
        { """{"click":"A/B","path":"A/B"}""", "\"path\" belongs to an object query, not to click" },
        { """{"screenshot":3}""", "screenshot (a file name) must be a text" },
    };

    /// <summary>
    /// The parser sees one line and cannot count, so the caller passes the number in. Using 12 here
    /// shows that the prefix comes from that argument and not from a constant 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_line_is_refused_with_its_line_number_and_what_is_wrong(string text, string expected)
    {
        Assert.False(StepParser.TryParse(text, 12, out var step, out var error));
        // A refused line hands back no half-built step.
        Assert.Null(step);
        Assert.StartsWith("line 12: ", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Success does not promise a step: blank and comment lines return true with null, so a caller
    /// has to check for null as well. Other rows fix the defaults and freedoms of the format: a
    /// bare key name means hold 0, names ignore case, an until without a timeout takes
    /// UntilStep.DefaultTimeout, and "path" may stand before "query". In the host row 2.50 keeps
    /// its last zero, so numbers must not be re-formatted on the way.
    /// </summary>
    public static TheoryData<string, object?> WellFormed => new()
    {
        { "   ", null },
        { "# a comment", null },
        // The host object goes to the bridge compact, keys in order, text readable.
        { """{ "host" : { "action" : "start", "language" : "fr", "n" : [1, 2.50] } }""", new HostStep(1, """{"action":"start","language":"fr","n":[1,2.50]}""", Raw: false) },
        { """{"hostText":" {not json "}""", new HostStep(1, " {not json ", Raw: true) },
        { """{"clickText":"Start"}""", new ClickStep(1, "Start", ByText: true) },
        { """{"key":"escape"}""", new KeyStep(1, Key.Escape, 0) },
        { """{"key":{"name":"W","hold":1.5}}""", new KeyStep(1, Key.W, 1.5) },
        { """{"until":{"state":"Landing"}}""", new UntilStep(1, UntilKind.State, "Landing", UntilStep.DefaultTimeout) },
        { """{"ar":{"tracking":"limited"}}""", new ArStep(1, TrackingState.Limited, null) },
        { """{"query":"ui"}""", new QueryStep(1, QueryKind.Ui) },
        { """{"path":"Scene/Nurse","query":"object"}""", new QueryStep(1, QueryKind.Object, "Scene/Nurse") },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Well_formed_lines_parse_to_their_steps(string text, object? expected)
    {
        Assert.True(StepParser.TryParse(text, 1, out var step, out var error), error);
        // Needs steps that compare by value, since the expected one is a separate instance. The
        // line number is part of that comparison, hence the 1 in each expected step.
        Assert.Equal(expected, step);
    }

    /// <summary>
    /// A flat list is one frame holding several touches; a list of lists is one frame per inner
    /// list.
    /// </summary>
    [Fact]
    public void Touches_take_one_frame_or_a_list_of_frames_with_points_or_paths()
    {
        Assert.True(StepParser.TryParse("""{"touches":[{"id":1,"path":"S/A","phase":"began"},{"id":2,"x":3,"y":4,"phase":"moved"}]}""", 1, out var one, out _));
        Assert.True(StepParser.TryParse("""{"touches":[[{"id":1,"x":0,"y":0,"phase":"began"}],[],[{"id":1,"x":0,"y":0,"phase":"ended"}]]}""", 1, out var three, out _));

        var frame = Assert.Single(((TouchesStep)one!).Frames);
        // A target carries either a path or a point, and the half that was not given stays at its
        // default.
        Assert.Equal([new TouchSpec(1, new PointerTarget("S/A", default), TouchPhase.Began), new TouchSpec(2, new PointerTarget(null, new Vector2(3, 4)), TouchPhase.Moved)], frame);
        // The empty inner list survives as a frame without touches, giving counts 1, 0, 1. This
        // differs from an empty outer list, which the malformed table refuses.
        Assert.Equal([1, 0, 1], ((TouchesStep)three!).Frames.Select(f => f.Count));
    }

    [Fact]
    public void The_interactive_channel_answers_every_line_once_names_the_line_and_keeps_going()
    {
        var run = ProgramHarness.Steps(
            "garbage",
            "",
            "# skipped, but counted",
            """{"bogus":1}""",
            """{"click":"Screen/Canvas/Nope"}""",
            """{"clickText":"Nothing at all"}""",
            """{"hostText":"{\"action\":\"start\",\"language\":"}""",
            """{"ar":{"planes":true}}""",
            """{"screenshot":"shot.png"}""",
            """{"query":"state"}""");

        Assert.Equal(8, run.Answers.Count);
        Assert.StartsWith("""{"ok":false,"error":"line 1: not valid JSON""", run.Answers[0], StringComparison.Ordinal);
        // The answer is itself JSON, so quotes inside the message arrive escaped; the doubled
        // backslashes here match that.
        Assert.StartsWith("{\"ok\":false,\"error\":\"line 4: unknown step \\\"bogus\\\"", run.Answers[1], StringComparison.Ordinal);
        Assert.StartsWith("{\"ok\":false,\"error\":\"line 5: click: no object at \\\"Screen/Canvas/Nope\\\"", run.Answers[2], StringComparison.Ordinal);
        Assert.StartsWith("{\"ok\":false,\"error\":\"line 6: clickText: no visible element shows \\\"Nothing at all\\\"", run.Answers[3], StringComparison.Ordinal);
        // Raw host text is delivered as it is; the module refuses it and goes on.
        Assert.Equal("""{"ok":true}""", run.Answers[4]);
        // This line and the screenshot below parse well and are refused only when carried out,
        // with the same line prefix as a parse error.
        Assert.Equal("""{"ok":false,"error":"line 8: ar: this build has no simulated AR device yet, so tracking and planes cannot be set"}""", run.Answers[5]);
        Assert.Equal("""{"ok":false,"error":"line 9: screenshot: screenshots need the window; this run is headless"}""", run.Answers[6]);
        Assert.Equal("""{"ok":true,"state":null}""", run.Answers[7]);
        // The ok answer to hostText reports delivery alone; the module's own refusal has to be
        // looked for in the error output.
        Assert.Contains(run.Error, l => l.StartsWith("[error] OnNativeMessage: message is not valid JSON", StringComparison.Ordinal));
        // Failed lines do not change the exit code on this channel.
        Assert.Equal(0, run.ExitCode);
    }
}
