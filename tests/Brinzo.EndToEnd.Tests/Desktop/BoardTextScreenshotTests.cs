/*
 * Takes a screenshot of the program's demo scene on an X display and judges the score board's
 * names by their pixels. NameInk turns a row's name area into a mask of light pixels; the masks
 * share one size and order, so two rows can be compared pixel by pixel. Without a display the test
 * is skipped with the reason.
 */
using Brinzo.Desktop.SceneHost;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Testing;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>The program's renderer draws score board rows with names in their own letters, not as "?".</summary>
public sealed class BoardTextScreenshotTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_board_row_with_a_cyrillic_name_is_drawn_in_its_letters_and_an_unknown_one_as_a_box()
    {
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        var shot = _dir.File("rows.png");
        var (code, stdout, stderr) = SceneHostProgram.Screenshot(shot, 1.5, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = display!.Name });
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var cyrillic = NameInk(png, 0);
        // The last row serves as the reference for a name drawn as question marks; row 3 holds the
        // unknown code point.
        var questionMarks = NameInk(png, DemoScene.BoardRowNames.Length - 1);
        var box = NameInk(png, 3);
        Assert.True(cyrillic.Count(b => b) > 150, "the Cyrillic name left almost no ink");
        var differ = cyrillic.Zip(questionMarks).Count(p => p.First != p.Second);
        // More than a twenty-fifth must differ: of 10,000 pixels, at least 401.
        Assert.True(differ > cyrillic.Length / 25, $"the Cyrillic row looks like the row of '?' ({differ} of {cyrillic.Length} pixels differ)");
        // "Box " then the box: ink beyond where the word ends.
        Assert.True(box.Count(b => b) > box.Length / 60, "the unknown code point left no mark");
    }

    // Light pixels of a row's name area: the text is white on a dark row.
    private static bool[] NameInk(Png png, int row)
    {
        // The board sits 20 pixels in from the right edge of the 1280 wide picture.
        var left = (int)(1280 - 20 - DemoScene.BoardRowWidth + DemoScene.BoardRowNameX);
        var top = (int)(DemoScene.BoardRowTop + row * DemoScene.BoardRowPitch);
        var ink = new List<bool>();
        // Four pixel rows are left out at the top and bottom of the board row.
        for (var y = top + 4; y < top + DemoScene.BoardRowHeight - 4; y++)
            for (var x = left; x < left + DemoScene.BoardRowNameWidth; x++)
            {
                var rgb = png.Rgb(x, y);
                // The channels must average above 150: 200, 200, 200 sums to 600 and is ink, 100,
                // 100, 100 sums to 300 and is not.
                var light = ((rgb >> 16) & 0xFF) + ((rgb >> 8) & 0xFF) + (rgb & 0xFF) > 3 * 150;
                ink.Add(light);
            }
        return ink.ToArray();
    }
}
