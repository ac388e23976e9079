/*
 * Checks the estimated size of a text block: width scales linearly with the font size and follows
 * the widest line, and height is the font size times the number of lines.
 */
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class TextEstimateTests
{
    [Theory]
    [InlineData("Ann Lee")]
    [InlineData("ÖÜĞŞÇİ öüğşçı")]
    [InlineData("12345678")]
    public void A_measure_grows_in_step_with_the_size_so_one_measure_fits_a_line_to_a_width(string text)
    {
        var small = TextEstimate.Measure(text, 10);
        var large = TextEstimate.Measure(text, 30);

        Assert.True(small.X > 0);
        // Tripling the size from 10 to 30 must triple the width, compared to three decimals to
        // allow for float rounding.
        Assert.Equal(small.X * 3, large.X, 3);
        Assert.Equal(new Vector2(small.X, 10), small);
    }

    [Fact]
    public void Capitals_measure_wider_than_small_letters_and_the_widest_line_sets_the_width()
    {
        Assert.True(TextEstimate.Measure("MOHAWK", 20).X > TextEstimate.Measure("mohawk", 20).X);
        Assert.True(TextEstimate.Measure("mohawk", 20).X > TextEstimate.Measure("lilt", 20).X);

        var block = TextEstimate.Measure("ab\nMMMM\ncd", 20);
        Assert.Equal(TextEstimate.Measure("MMMM", 20).X, block.X);
        Assert.Equal(60, block.Y);
        // An empty text still counts as one line: no width, full height.
        Assert.Equal(new Vector2(0, 20), TextEstimate.Measure("", 20));
    }
}
