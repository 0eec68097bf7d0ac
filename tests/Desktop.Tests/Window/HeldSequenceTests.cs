using Careloom.Desktop.Window;

namespace Careloom.Desktop.Tests.Window;

public class HeldSequenceTests
{
    private static string Play(HeldSequence state, int frames)
    {
        var seen = new System.Text.StringBuilder();
        for (var i = 0; i < frames; i++)
        {
            state.Advance();
            seen.Append(state.Held ? (state.Pressed ? 'P' : 'D') : '-');
        }
        return seen.ToString();
    }

    [Theory]
    [InlineData("pr", "P---")]       // a click between two frames: a frame down, then up
    [InlineData("prpr", "P-P-")]     // two clicks inside one frame stay two clicks
    [InlineData("p", "PDDD")]        // a press that stays
    [InlineData("ppr", "P---")]      // a repeated press is one press
    [InlineData("r", "----")]        // a release without its press changes nothing when up already
    public void Events_of_one_frame_play_one_change_a_frame_in_order(string events, string frames)
    {
        var state = new HeldSequence();
        foreach (var e in events)
            state.Change(e == 'p');

        Assert.Equal(frames, Play(state, frames.Length));
    }

    [Fact]
    public void A_long_backlog_drops_whole_clicks_and_ends_where_the_events_did()
    {
        var state = new HeldSequence();
        for (var i = 0; i < 40; i++)
        {
            state.Press();
            state.Release();
        }

        Assert.True(state.Pending <= HeldSequence.MaxPending);
        Play(state, HeldSequence.MaxPending);
        Assert.False(state.Held);
        Assert.Equal(0, state.Pending);
    }

    [Fact]
    public void The_device_state_wins_after_two_frames_of_disagreement_with_nothing_waiting()
    {
        var state = new HeldSequence();

        state.Follow(true);
        Assert.Equal("-", Play(state, 1)); // the events may simply be a frame ahead of the device
        state.Follow(true);
        Assert.Equal("P", Play(state, 1));
        state.Press();
        state.Release();
        state.Follow(true); // a backlog is never overruled
        Assert.Equal("-", Play(state, 1));
    }

    [Theory]
    [InlineData(false, 1, false, "P-")]  // tapped between frames
    [InlineData(false, 2, false, "P-P-")] // tapped twice between frames
    [InlineData(false, 1, true, "PD")]   // pressed and held
    [InlineData(true, 1, true, "-P")]    // released and pressed again between frames
    [InlineData(true, 0, false, "--")]   // released
    public void Key_presses_from_the_queue_and_the_key_state_give_every_tap(bool heldBefore, int presses, bool down, string frames)
    {
        var state = new HeldSequence();
        if (heldBefore)
        {
            state.Press();
            state.Advance();
        }

        RaylibInput.Feed(state, presses, down);

        Assert.Equal(frames, Play(state, frames.Length));
    }
}

public class DisplayEventTests
{
    private static string Left(RaylibInput input, int frames)
    {
        var seen = new System.Text.StringBuilder();
        for (var i = 0; i < frames; i++)
        {
            input.Button(0).Advance();
            seen.Append(input.Button(0).Held ? 'D' : '-');
        }
        return seen.ToString();
    }

    [Fact]
    public void Two_clicks_and_three_notches_between_two_frames_all_count()
    {
        using var input = new RaylibInput(simulateTouch: true, readDisplayEvents: false);

        var wheel = input.ApplyDisplayEvents([(1, true), (4, true), (4, false), (1, false), (4, true), (4, false), (1, true), (1, false), (5, true), (4, true)], inside: true, accept: true);

        Assert.Equal(new System.Numerics.Vector2(0f, 2f), wheel);
        Assert.Equal("D-D--", Left(input, 5));
    }

    [Fact]
    public void A_press_outside_the_focused_window_is_not_ours_but_a_release_always_ends_a_press()
    {
        using var input = new RaylibInput(simulateTouch: true, readDisplayEvents: false);

        input.ApplyDisplayEvents([(1, true)], inside: true, accept: true);
        Assert.Equal("D", Left(input, 1));
        // Dragged out of the window and let go there.
        var wheel = input.ApplyDisplayEvents([(1, false), (4, true), (1, true), (3, true)], inside: false, accept: false);

        Assert.Equal(System.Numerics.Vector2.Zero, wheel);
        Assert.Equal("--", Left(input, 2));
        Assert.False(input.Button(1).Target);
    }
}
