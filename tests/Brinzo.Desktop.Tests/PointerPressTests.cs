/*
 * Checks that PressMerger turns two views of the mouse, raylib's flag for the frame and a count of
 * raw presses, into one report for each click, whichever view comes first or misses it.
 */
using Brinzo.Desktop.Input;

namespace Brinzo.Desktop.Tests;

public class PressMergerTests
{
    // Each step: (seconds, raylib saw a press, raw presses), and whether a press is reported then.
    public static TheoryData<string, (double At, bool Frame, int Raw, bool Reported)[]> Clicks => new()
    {
        { "both views in one frame", [(1.00, true, 1, true)] },
        { "raw first, raylib a frame later", [(1.00, false, 1, true), (1.016, true, 0, false)] },
        { "raylib first, raw a frame later", [(1.00, true, 0, true), (1.016, false, 1, false)] },
        { "a quick click raylib never saw", [(1.00, false, 1, true), (1.016, false, 0, false)] },
        { "no raw view at all", [(1.00, true, 0, true), (2.00, true, 0, true)] },
        { "two clicks far apart", [(1.00, true, 1, true), (2.00, true, 1, true)] },
        { "a missed quick click, then a normal one soon after", [(1.00, false, 1, true), (1.10, true, 1, true)] },
        { "a missed quick click, then a normal one later", [(1.00, false, 1, true), (1.50, true, 0, true), (1.516, false, 1, false)] },
        { "two quick clicks between frames", [(1.00, false, 2, true), (1.30, false, 0, false)] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Each_click_is_reported_once_whichever_view_sees_it_first(string _, (double At, bool Frame, int Raw, bool Reported)[] steps)
    {
        // One merger serves all steps of a case because it remembers earlier presses. After a raw
        // press at 1.00, raylib's press at 1.016 is the same click and is not reported, while one
        // at 1.50 is a new click and is.
        var merger = new PressMerger();
        foreach (var (at, frame, raw, reported) in steps)
            Assert.Equal(reported, merger.Merge(frame, raw, at));
    }
}
