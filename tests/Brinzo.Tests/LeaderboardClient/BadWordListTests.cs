/*
 * Checks the word list that BadWordList loads: its size, its spelling rules, its order and how its
 * text is split into entries. One loaded copy is held for the whole class, and the tests query it
 * without writing to it. A small table of patterns sorts each word into a form, and the counts per
 * form add up to the total, 1288 + 7 + 8 + 10 + 30 = 1343. A change to the list therefore has to
 * be matched in both the total and the count of the form concerned.
 */
using System.Text.RegularExpressions;
using Brinzo.LeaderboardClient;

namespace Brinzo.Tests.LeaderboardClient;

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
    /// Returns the name of every pattern that matches, not just the first, so a word outside the
    /// table gives an empty array and an overlap between patterns gives two names. Both show up as
    /// a length other than 1.
    /// </summary>
    private static string[] FormsOf(string word) =>
        Forms.Where(f => f.Pattern.IsMatch(word)).Select(f => f.Name).ToArray();

    [Fact]
    public void Has_the_full_count()
    {
        Assert.Equal(1343, Words.Length);
    }

    [Fact]
    public void Every_entry_has_exactly_one_form()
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
    public void Counts_each_form(string form, int expected)
    {
        Assert.Equal(expected, Words.Count(w => FormsOf(w).Contains(form)));
    }

    [Fact]
    public void Entries_are_lower_case_ascii_of_two_to_nineteen_characters()
    {
        // The length includes a trailing blank, so "farted " counts as seven characters.
        Assert.All(Words, w =>
        {
            Assert.InRange(w.Length, 2, 19);
            Assert.Matches("^[a-z0-9' -]+$", w);
            Assert.DoesNotContain('*', w);
            Assert.DoesNotContain('\r', w);
        });
    }

    [Fact]
    public void Trailing_blank_entries_end_in_one_blank_only()
    {
        var blankEnded = Words.Where(w => w.EndsWith(' ')).ToArray();
        Assert.Contains("farted ", blankEnded);
        Assert.All(blankEnded, w => Assert.False(w.EndsWith("  ", StringComparison.Ordinal), $"'{w}' ends in two blanks"));
        // Trimming the end first leaves only inner blanks to be found, so the list can hold no
        // phrase of two words.
        Assert.DoesNotContain(Words, w => w.StartsWith(' ') || w.TrimEnd(' ').Contains(' '));
    }

    [Fact]
    public void Exactly_one_entry_occurs_twice()
    {
        // One group of two means 1343 entries but 1342 different words. A second repeated word or
        // a third copy of the same one fails here.
        var repeated = Words.GroupBy(w => w, StringComparer.Ordinal).Where(g => g.Count() > 1).ToArray();
        var single = Assert.Single(repeated);
        Assert.Equal(2, single.Count());
    }

    [Fact]
    public void Ho_is_the_only_shortest_entry()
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
    public void Holds_the_named_entry(string entry)
    {
        Assert.Contains(entry, Words);
    }

    [Fact]
    public void Runs_in_alphabetical_order_with_few_exceptions()
    {
        // Pairs each word with its successor. Equal neighbours compare as 0 and pass, and a word
        // sorts before the same word with a trailing blank.
        var outOfOrder = Words.Zip(Words.Skip(1))
            .Where(p => string.CompareOrdinal(p.First, p.Second) > 0)
            .Select(p => $"{p.First} > {p.Second}")
            .ToArray();
        Assert.True(outOfOrder.Length <= 10, $"{outOfOrder.Length} pairs out of order: {string.Join(", ", outOfOrder)}");
    }

    [Fact]
    public void Each_load_returns_a_fresh_copy()
    {
        var first = BadWordList.Load();
        var original = first[0];
        // Were the array shared between calls, this write would reach both the second load and the
        // copy held by the class, so the comparisons below check both.
        first[0] = "changed";

        var second = BadWordList.Load();

        Assert.NotSame(first, second);
        Assert.Equal(original, second[0]);
        Assert.Equal(Words, second);
    }

    /// <summary>
    /// A final line feed closes the last entry instead of opening an empty one, while an empty line
    /// between two entries stays as an entry. A carriage return is kept as part of the word.
    /// </summary>
    [Theory]
    [InlineData("ho\nfarted \n", new[] { "ho", "farted " })]
    [InlineData("ho\nfarted ", new[] { "ho", "farted " })]
    [InlineData("ho\n\ngod\n", new[] { "ho", "", "god" })]
    [InlineData("ho\r\n", new[] { "ho\r" })]
    [InlineData("", new string[0])]
    public void Parse_splits_on_line_feeds_only_and_keeps_blanks(string text, string[] expected)
    {
        Assert.Equal(expected, BadWordList.Parse(text));
    }
}
