/*
 * Pins the content of the word list that BadWordList.Load returns and the rules by which Parse
 * splits a text. The list is loaded once into a static array that the tests share, so none of them
 * may write to it. The Forms table sorts entries by shape, and the count for each shape shows
 * which kind of entry was lost or altered when the total no longer fits.
 */
using System.Text.RegularExpressions;
using Brinzo.Leaderboard;

namespace Brinzo.Tests.Leaderboard;

public class BadWordListTests
{
    private static readonly string[] Words = BadWordList.Load();

    // Each entry is of exactly one of these forms.
    private static readonly (string Name, Regex Pattern)[] Forms =
    [
        ("plain", new Regex("^[a-z]+$")),
        ("digits", new Regex("^(?=.*[0-9])(?=.*[a-z])[a-z0-9]+$")),
        ("apostrophe-s", new Regex("^[a-z]+'s$")),
        ("hyphen", new Regex("^[a-z]+(-[a-z]+)+$")),
        ("trailing blank", new Regex("^[a-z]+ $")),
    ];

    /// <summary>
    /// Returns the names of all matching forms and not just the first, so that both an entry
    /// without a form and one with two can be told from a proper one.
    /// </summary>
    private static string[] FormsOf(string word) =>
        Forms.Where(f => f.Pattern.IsMatch(word)).Select(f => f.Name).ToArray();

    [Fact]
    public void HasTheFullCount()
    {
        // This is the sum of the counts per form below: 1288 + 7 + 8 + 10 + 30 = 1343. A change to
        // the list has to change both places.
        Assert.Equal(1343, Words.Length);
    }

    [Fact]
    public void EveryEntryHasExactlyOneForm()
    {
        var unclassified = Words.Where(w => FormsOf(w).Length != 1).ToArray();
        Assert.Empty(unclassified);
    }

    [Theory]
    [InlineData("plain", 1288)]
    [InlineData("digits", 7)]
    [InlineData("apostrophe-s", 8)]
    [InlineData("hyphen", 10)]
    [InlineData("trailing blank", 30)]
    public void CountsEachForm(string form, int expected)
    {
        Assert.Equal(expected, Words.Count(w => FormsOf(w).Contains(form)));
    }

    [Fact]
    public void EntriesAreLowerCaseAsciiOfTwoToNineteenCharacters()
    {
        Assert.All(Words, w =>
        {
            Assert.InRange(w.Length, 2, 19);
            Assert.Matches("^[a-z0-9' -]+$", w);
            Assert.DoesNotContain('*', w);
            // Parse splits on line feeds only, so a list saved with CRLF line ends would leave a
            // carriage return on its entries.
            Assert.DoesNotContain('\r', w);
        });
    }

    [Fact]
    public void TrailingBlankEntriesEndInOneBlankOnly()
    {
        var blankEnded = Words.Where(w => w.EndsWith(' ')).ToArray();
        Assert.Contains("farted ", blankEnded);
        Assert.All(blankEnded, w => Assert.False(w.EndsWith("  "), $"'{w}' ends in two blanks"));
        // With the blanks at the end trimmed off, any blank that is left would lie between two
        // words.
        Assert.DoesNotContain(Words, w => w.StartsWith(' ') || w.TrimEnd(' ').Contains(' '));
    }

    [Fact]
    public void ExactlyOneEntryOccursTwice()
    {
        // The full count includes this repeat, so the list holds 1342 different entries.
        var repeated = Words.GroupBy(w => w, StringComparer.Ordinal).Where(g => g.Count() > 1).ToArray();
        var single = Assert.Single(repeated);
        Assert.Equal(2, single.Count());
    }

    [Fact]
    public void HoIsTheOnlyShortestEntry()
    {
        var shortest = Words.Min(w => w.Length);
        Assert.Equal(["ho"], Words.Where(w => w.Length == shortest));
    }

    [Theory]
    [InlineData("brea5t")]
    [InlineData("children's")]
    [InlineData("doo-doo")]
    [InlineData("farted ")]
    [InlineData("africa")]
    [InlineData("bible")]
    [InlineData("god")]
    [InlineData("ho")]
    public void HoldsTheNamedEntry(string entry)
    {
        Assert.Contains(entry, Words);
    }

    [Fact]
    public void RunsInAlphabeticalOrderWithFewExceptions()
    {
        // Pairs each entry with its successor by character code. Equal neighbours pass, and one
        // misplaced word can count as a single pair: a, c, b, d has only c > b.
        var outOfOrder = Words.Zip(Words.Skip(1))
            .Where(p => string.CompareOrdinal(p.First, p.Second) > 0)
            .Select(p => $"{p.First} > {p.Second}")
            .ToArray();
        Assert.True(outOfOrder.Length <= 10, $"{outOfOrder.Length} pairs out of order: {string.Join(", ", outOfOrder)}");
    }

    [Fact]
    public void EachLoadReturnsAFreshCopy()
    {
        var first = BadWordList.Load();
        var original = first[0];
        // Writes into the first array to show that a caller's change does not reach the next Load
        // or the shared Words.
        first[0] = "changed";

        var second = BadWordList.Load();

        Assert.NotSame(first, second);
        Assert.Equal(original, second[0]);
        Assert.Equal(Words, second);
    }

    [Theory]
    [InlineData("ho\nfarted \n", new[] { "ho", "farted " })]
    [InlineData("ho\nfarted ", new[] { "ho", "farted " })]
    [InlineData("ho\n\ngod\n", new[] { "ho", "", "god" })]
    [InlineData("ho\r\n", new[] { "ho\r" })]
    [InlineData("", new string[0])]
    public void ParseSplitsOnLineFeedsOnlyAndKeepsBlanks(string text, string[] expected)
    {
        // A line feed at the very end closes the last entry and adds none, while an empty line in
        // the middle stays as an empty entry.
        Assert.Equal(expected, BadWordList.Parse(text));
    }
}
