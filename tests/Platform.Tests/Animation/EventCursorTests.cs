using Careloom.Platform.Animation;

namespace Careloom.Platform.Tests.Animation;

public sealed class EventCursorTests
{
    // (from, to, duration, loop) → the windows of local time passed, as "from..to" pairs.
    [Theory]
    [InlineData(0.25f, 0.5f, 1f, false, "0.25..0.5")]
    [InlineData(0.75f, 1.5f, 1f, false, "0.75..1")]              // stops at the end of a clip that does not loop
    [InlineData(1.25f, 1.5f, 1f, false, "")]                     // past the end: nothing more
    [InlineData(0.75f, 1.25f, 1f, true, "0.75..1.25,-0.25..0.25")] // a wrap: the end of this pass, the start of the next
    [InlineData(0.5f, 0.5f, 1f, true, "")]                       // standing still
    [InlineData(0.5f, 0.25f, 1f, true, "")]                      // backwards
    [InlineData(0f, 20f, 1f, true, "0..20,-1..19,-2..18,-3..17,-4..16,-5..15,-6..14,-7..13")] // at most eight passes a step
    public void Windows_cover_the_half_open_step_and_split_at_each_wrap(float from, float to, float duration, bool loop, string expected)
    {
        var cursor = new EventCursor();
        cursor.Seek(from);
        var windows = new List<string>();
        foreach (var window in cursor.Advance(to, duration, loop))
            windows.Add(FormattableString.Invariant($"{window.From}..{window.To}"));
        Assert.Equal(expected, string.Join(",", windows));
        Assert.Equal(to, cursor.Time);
    }

    [Fact]
    public void Events_at_a_time_pass_once_and_an_inclusive_seek_passes_the_time_itself()
    {
        float[] events = [0f, 0.5f, 1f];
        var cursor = new EventCursor();
        cursor.Seek(0f, inclusive: true);
        var passed = new List<float>();
        foreach (var to in new[] { 0f, 0.5f, 0.75f, 1f, 1.5f })
        {
            foreach (var window in cursor.Advance(to, 1f, loop: true))
            {
                foreach (var e in events)
                {
                    if (window.Contains(e))
                        passed.Add(e);
                }
            }
        }
        // 0 at entry; 0.5; 1 (the end of the first pass) and 0 (the start of the second) at 1 s; 0.5 again at 1.5 s.
        Assert.Equal([0f, 0.5f, 1f, 0f, 0.5f], passed);
    }
}
