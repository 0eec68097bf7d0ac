/*
 * Runs automation steps against a test screen and compares the JSON answers, the log lines and the
 * calls to the host that they cause. Each test hands its steps to the harness, which gives back
 * standard output as Out, the log as Error and the host calls as Calls. Steps of one test share
 * one run, so a later step sees the scroll positions, toggles and held fingers that earlier ones
 * left. The expected pixel positions hold for a window 720 pixels high, measured from the top
 * left.
 */
namespace Careloom.Flow.Tests.Automation;

/// <summary>Steps that point, press and query, through the event system over the test screen.</summary>
public class AutomationStepTests
{
    /// <summary>
    /// Each row stops the click for a different reason: a disabled control, one covered by another,
    /// one faded out, one outside the window, a missing object or scene, or an object that is no UI
    /// element. The expected text also names what the step found instead, so renaming or adding
    /// elements on the test screen changes these rows.
    /// </summary>
    [Theory]
    [InlineData("""{"click":"Screen/Canvas/Disabled"}""", "click: it is not interactable")]
    [InlineData("""{"click":"Screen/Canvas/Covered"}""", "click: blocked: the press at (600, 220) reached \"Screen/Canvas/Overlay\"")]
    [InlineData("""{"click":"Screen/Canvas/Hidden/Ghost"}""", "click: \"Screen/Canvas/Hidden/Ghost\" is not visible (its fade groups have alpha 0)")]
    [InlineData("""{"clickText":"Ghost"}""", "clickText: no visible element shows \"Ghost\" (visible texts: \"Certificate\", \"Report\", \"Message\", \"Stamp\", \"Exit\", \"Disabled\", \"Covered\", \"Offscreen\", \"Welcome\", \"Subtitles\")")]
    [InlineData("""{"click":"Screen/Canvas/Offscreen"}""", "click: the centre of \"Screen/Canvas/Offscreen\" (1400, 520) is outside the window")]
    [InlineData("""{"click":"Screen/Canvas/Certificate/Nope"}""", "click: no object at \"Screen/Canvas/Certificate/Nope\": \"Screen/Canvas/Certificate\" has no \"Nope\" (it has: Label)")]
    [InlineData("""{"click":"Landing/Canvas/StartButton"}""", "click: no object at \"Landing/Canvas/StartButton\": no loaded scene \"Landing\" (loaded: MainScene, Screen, DontDestroyOnLoad)")]
    [InlineData("""{"click":"MainScene/AppController"}""", "click: \"MainScene/AppController\" is not a UI element (it has no rect transform)")]
    public void A_control_that_cannot_be_clicked_stays_unclicked_and_the_step_says_why(string step, string error)
    {
        // The log query runs after the refused step, so its answer would show a click that went
        // through in spite of the error.
        var run = ProgramHarness.Steps(step, """{"query":"log"}""");

        // The rows hold the message with plain quotes; inside the JSON answer each quote is
        // escaped, so the same is done here before comparing. The message starts with the line
        // number of the step, 1 here.
        Assert.Equal($$"""{"ok":false,"error":"line 1: {{error.Replace("\"", "\\\"", StringComparison.Ordinal)}}"}""", run.Out[0]);
        Assert.DoesNotContain("clicked", run.Out[1], StringComparison.Ordinal);
        Assert.Empty(run.Calls);
    }

    [Fact]
    public void ClickText_presses_the_control_that_shows_the_text_and_toggles_switch()
    {
        // The first text has spaces around it and still finds "Subtitles", so the match ignores
        // them. Both of the first two steps reach the same toggle, but clickText answers with the
        // control's path and click with the path it was given.
        var run = ProgramHarness.Steps("""{"clickText":" Subtitles "}""", """{"click":"Screen/Canvas/Subtitles/Label"}""", """{"clickText":"Welcome"}""");

        // The label on a toggle passes the click to the toggle; a bare label is clicked as itself.
        Assert.Equal(
        [
            """{"ok":true,"path":"Screen/Canvas/Subtitles"}""",
            """{"ok":true,"path":"Screen/Canvas/Subtitles/Label"}""",
            """{"ok":true,"path":"Screen/Canvas/Title"}""",
        ], run.Out);
        // Two presses of one toggle must log on and then off; a click that the label swallowed
        // would leave out the second line.
        Assert.Equal(["[info] subtitles on", "[info] subtitles off"], run.Error.Where(l => l.Contains("subtitles", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_ui_query_lists_visible_elements_with_kind_text_state_and_top_left_window_rectangles()
    {
        var run = ProgramHarness.Steps("""{"query":"ui"}""");
        var answer = run.Out.Single();

        // A rectangle is left, top, width and height in window pixels. Only the start of the
        // answer is compared, which also fixes the order: a button comes before its own label.
        Assert.StartsWith(
            """{"ok":true,"elements":[{"path":"Screen/Canvas/Certificate","kind":"button","text":"Certificate","interactable":true,"rect":[66.67,80,266.67,80]},"""
            + """{"path":"Screen/Canvas/Certificate/Label","kind":"label","text":"Certificate","interactable":false,"rect":[66.67,80,266.67,80]},""",
            answer, StringComparison.Ordinal);
        Assert.Contains("""{"path":"Screen/Canvas/Disabled","kind":"button","text":"Disabled","interactable":false,""", answer, StringComparison.Ordinal);
        // The overlay's middle is 433.33 + 166.67 = 600 across and 153.33 + 66.67 = 220 down, the
        // very point at which the click on Covered is reported as blocked.
        Assert.Contains("""{"path":"Screen/Canvas/Overlay","kind":"image","text":null,"interactable":false,"rect":[433.33,153.33,333.33,133.33]}""", answer, StringComparison.Ordinal);
        Assert.Contains("""{"path":"Screen/Canvas/Title","kind":"label","text":"Welcome",""", answer, StringComparison.Ordinal);
        Assert.Contains("""{"path":"Screen/Canvas/Subtitles","kind":"toggle","text":"Subtitles","interactable":true,""", answer, StringComparison.Ordinal);
        Assert.Contains("""{"path":"Screen/Canvas/Bar","kind":"scrollbar","text":null,"interactable":true,"rect":[1140,253.33,26.67,200]}""", answer, StringComparison.Ordinal);
        // The Hidden group is active but has alpha 0, so neither it nor the Ghost inside it may be
        // listed.
        Assert.DoesNotContain("Hidden", answer, StringComparison.Ordinal);
    }

    [Fact]
    public void The_object_query_answers_the_world_pose_and_the_union_of_the_drawn_bounds()
    {
        // The root is turned by 90° and scaled by 2, so the answers show world values rather than
        // local ones. Box covers 0 to 2 and Far 2 to 4 on both x and z; together they give 0 to 4,
        // hence centre 2 and size 4. Empty has a pose but draws nothing, so its bounds are null.
        var run = ProgramHarness.Steps(
            """{"query":"object","path":"Screen/Props"}""",
            """{"query":"object","path":"Screen/Props/Box"}""",
            """{"query":"object","path":"Screen/Props/Empty"}""",
            """{"query":"object","path":"Screen/Props/Nope"}""");

        Assert.Equal(
        [
            // The turned root: Box ends up at x 1, z 1 and Far at x 3, z 3, each 2 m wide; Off is not drawn.
            """{"ok":true,"path":"Screen/Props","active":true,"position":[1,2,3],"rotation":[0,90,0],"scale":[2,2,2],"bounds":{"center":[2,2,2],"size":[4,2,4]}}""",
            """{"ok":true,"path":"Screen/Props/Box","active":true,"position":[1,2,1],"rotation":[0,90,0],"scale":[2,2,2],"bounds":{"center":[1,2,1],"size":[2,2,2]}}""",
            """{"ok":true,"path":"Screen/Props/Empty","active":true,"position":[1,2,3],"rotation":[0,90,0],"scale":[2,2,2],"bounds":null}""",
            """{"ok":false,"error":"line 4: query: no object at \"Screen/Props/Nope\": \"Screen/Props\" has no \"Nope\" (it has: Box, Far, Off, Empty)"}""",
        ], run.Out);
    }

    [Fact]
    public void Drags_scrolls_keys_and_touches_go_in_as_input_over_frames()
    {
        // The order matters. The list is first scrolled to 0, so the notch after it gives a value
        // that can be worked out. Fingers 0 and 3 go down before the first click on Report, which
        // is refused, and are lifted before the second, which works; the single OnTrackingEvent
        // call in the output belongs to that one. A flat touches list is one frame, a nested list
        // one frame per inner list.
        var run = ProgramHarness.Steps(
            """{"scroll":{"path":"Screen/Canvas/List","value":0}}""",
            """{"scroll":{"path":"Screen/Canvas/List","delta":1}}""",
            """{"scroll":{"path":"Screen/Canvas/Title","value":1}}""",
            """{"drag":{"from":"Screen/Canvas/Bar/Area/Handle","to":[1153,200],"frames":4}}""",
            """{"drag":{"from":[600,600],"to":[700,600]}}""",
            """{"key":"escape"}""",
            """{"touches":[{"id":0,"x":1000,"y":520,"phase":"began"},{"id":3,"path":"Screen/Canvas/Keys","phase":"began"}]}""",
            """{"click":"Screen/Canvas/Report"}""",
            """{"touches":[[{"id":3,"x":1010,"y":520,"phase":"moved"}],[{"id":0,"x":1000,"y":520,"phase":"ended"},{"id":3,"x":1010,"y":520,"phase":"ended"}]]}""",
            """{"click":"Screen/Canvas/Report"}""");

        Assert.Equal(
        [
            """{"ok":true,"value":0}""",
            // One wheel notch up moves 50 of the 900 units the content can travel.
            """{"ok":true,"value":0.0556}""",
            """{"ok":false,"error":"line 3: scroll: \"Screen/Canvas/Title\" has no scroll view or scroll bar"}""",
            """{"ok":true,"dragged":"Screen/Canvas/Bar"}""",
            """{"ok":true,"dragged":null}""",
            """{"ok":true}""",
            """{"ok":true}""",
            """{"ok":false,"error":"line 8: click: fingers 0, 3 are still down; end them first (the event system follows touches while any is down)"}""",
            """{"ok":true}""",
            """{"call":"OnTrackingEvent","arg":"{\"pre_assessment\":{\"donning\":\"3\",\"doffing\":\"4\",\"quiz\":\"5\",\"attempts\":[]}}"}""",
            """{"ok":true,"path":"Screen/Canvas/Report"}""",
        ], run.Out);
        // The handle is dragged to y 200, above the bar's top edge at 253.33, so the value ends at
        // its upper limit.
        Assert.Contains("[info] bar 1.00", run.Error);
        // One key step gives both the press and the release, so no key stays held for the steps
        // after it.
        Assert.Equal(["[info] escape down", "[info] escape up"], run.Error.Where(l => l.Contains("escape", StringComparison.Ordinal)));
        // Window pixels from the top left arrive as screen points from the bottom left; fingers not named stay down.
        Assert.Equal(
        [
            "[info] touch 0 Began at 1000,200 of 2",
            "[info] touch 3 Began at 1000,200 of 2",
            "[info] touch 0 Ended at 1000,200 of 2",
            "[info] touch 3 Ended at 1010,200 of 2",
        ], run.Error.Where(l => l.Contains("touch", StringComparison.Ordinal)));
    }

    [Fact]
    public void Waits_frames_and_until_steps_take_simulated_time_and_until_reads_state_objects_texts_and_the_log()
    {
        // The log condition is met with a timeout of 0 because it also looks at lines written
        // before the step. Hidden counts as active although it is faded out: active asks about the
        // object, text about what can be seen. A condition that times out fails only its own step,
        // and the run goes on to the next.
        var run = ProgramHarness.Steps(
            """{"until":{"log":"dice"},"timeout":0}""",
            """{"until":{"text":"Welcome"}}""",
            """{"until":{"active":"Screen/Canvas/Hidden"}}""",
            """{"until":{"active":"Screen/Canvas/Later"},"timeout":0.1}""",
            """{"until":{"text":"Later"},"timeout":0.1}""",
            """{"until":{"log":"never"},"timeout":0.1}""",
            """{"until":{"state":"Landing"},"timeout":0.1}""",
            """{"wait":1}""",
            """{"frames":30}""",
            """{"query":"log"}""");

        // The tenth answer is left out here because it holds the whole log; below, only its
        // beginning is checked.
        Assert.Equal(
        [
            """{"ok":true}""",
            """{"ok":true}""",
            """{"ok":true}""",
            """{"ok":false,"error":"line 4: until: active \"Screen/Canvas/Later\" timed out after 0.1 s (it does not exist)"}""",
            """{"ok":false,"error":"line 5: until: text \"Later\" timed out after 0.1 s (no visible element shows it)"}""",
            """{"ok":false,"error":"line 6: until: log \"never\" timed out after 0.1 s (no log line has it)"}""",
            """{"ok":false,"error":"line 7: until: state \"Landing\" timed out after 0.1 s (no state yet)"}""",
            """{"ok":true}""",
            """{"ok":true}""",
        ], run.Out.Take(9));
        Assert.StartsWith("""{"ok":true,"lines":["[info] dice """, run.Out[9], StringComparison.Ordinal);
    }
}
