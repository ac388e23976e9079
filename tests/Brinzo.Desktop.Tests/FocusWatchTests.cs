using Brinzo.Desktop.Window;

namespace Brinzo.Desktop.Tests;

public class FocusWatchTests
{
    // the window's focus flag frame by frame, and the frames that count as a loss of focus
    [Theory]
    [InlineData("0000", "----")] // never had it (a virtual screen with no window manager)
    [InlineData("0110", "---L")]
    [InlineData("1010", "-L-L")]
    [InlineData("1100", "--L-")] // one loss, however long it lasts
    [InlineData("1111", "----")]
    public void Only_a_loss_that_follows_a_gain_counts(string focused, string lost)
    {
        var watch = new FocusWatch();
        var seen = string.Concat(focused.Select(f => watch.Lost(f == '1') ? 'L' : '-'));
        Assert.Equal(lost, seen);
    }
}
