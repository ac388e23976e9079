/*
 * Pins down PlayerNameRule.Check, which returns a name in Unicode's composed form (NFC) or null,
 * and gives the reason through its out parameter, empty when the name is taken. One theory lists
 * names that must pass, another lists names that must be refused along with the exact reason. The
 * two belong together: joiners, variation selectors, tags and combining marks occur in both, and
 * the characters around them decide. A change to the rule therefore has to hold against both
 * lists. The facts cover normalising, a broken surrogate pair and the limit on marks.
 */
using System.Text;
using Brinzo.Names;

namespace Brinzo.Names.Tests;

/// <summary>Names from players anywhere pass in their own letters; names that pass for other names, or show nothing, do not.</summary>
public sealed class PlayerNameRuleTests
{
    /// <summary>
    /// Beside plain letters, these cover scripts that write vowels or tones as combining marks,
    /// such as Arabic, Hebrew, Devanagari and Thai, and emoji built of several code points: joined
    /// families, skin tones, a keycap, flags of two regional letters and flags spelled with tags. A
    /// rule that refused marks, joiners or tags outright would fail here.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("Ann Lee")]
    [InlineData("x_y-z.~")]
    [InlineData("(a)*")]
    [InlineData("Zoë")]
    [InlineData("Ярослав")]
    [InlineData("Ελένη")]
    [InlineData("Nguyễn Văn An")]
    [InlineData("Đặng Thị Ngọc")]
    [InlineData("محمد")]
    [InlineData("مُحَمَّد")]
    [InlineData("שָׁלוֹם")]
    [InlineData("דוד כהן")]
    [InlineData("नमस्ते")]
    [InlineData("श्रीनिवास")]
    [InlineData("தமிழ்")]
    [InlineData("সৌরভ")]
    [InlineData("สวัสดี")]
    [InlineData("กุ้ง")]
    [InlineData("བསྒྲུབས")]
    [InlineData("山田太郎")]
    [InlineData("さくら")]
    [InlineData("李小龙")]
    [InlineData("김민준")]
    [InlineData("አበበ")]
    [InlineData("\U0001F3C0")]
    [InlineData("\U0001F469\u200D\U0001F680")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466")]
    [InlineData("\U0001F9D1\U0001F3FD\u200D\U0001F4BB")]
    [InlineData("\U0001F44D\U0001F3FF")]
    [InlineData("\u2764\uFE0F")]
    [InlineData("\u2764\uFE0F\u200D\U0001F525")]
    [InlineData("\U0001F3F3\uFE0F\u200D\U0001F308")]
    [InlineData("1\uFE0F\u20E3")]
    [InlineData("\U0001F1F9\U0001F1F7")]
    [InlineData("\U0001F1EF\U0001F1F5 Kenji")]
    [InlineData("\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F")]
    [InlineData("\U0001F3F4\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F")]
    public void A_name_in_its_own_letters_is_taken(string name)
    {
        // The expected name is normalised too, since a literal above need not be in composed form;
        // comparing with the raw text would fail for a name that was rightly taken.
        Assert.Equal(name.Normalize(NormalizationForm.FormC), PlayerNameRule.Check(name, out var reason));
        // The reason is set on success as well, to an empty string and not to null.
        Assert.Equal("", reason);
    }

    [Fact]
    public void A_name_comes_back_in_the_form_the_board_keeps_and_shows()
    {
        // Four chars come back as three: e and the combining accent become the single é. Two
        // players who type the name in these two ways thus get the same string.
        Assert.Equal("Zo\u00e9", PlayerNameRule.Check("Zoe\u0301", out _));
    }

    /// <summary>
    /// The reason also fixes which check wins when several apply. A no-break space at the end is
    /// reported as a blank at the end, and only between words as the wrong kind of space.
    /// Noncharacters such as U+FFFE have no assigned category, yet must not be reported as
    /// unassigned. U+3164 counts as a letter in Unicode, and U+034F and U+FE0F as combining marks,
    /// yet all three show nothing and are reported as invisible, so the category alone cannot
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("", "name is empty")]
    [InlineData("a|b", "name holds '|'")]
    [InlineData("a\nb", "name holds a line feed")]
    [InlineData("a\tb", "name holds a control character")]
    [InlineData("a\u0085b", "name holds a control character")]
    [InlineData("a\ufffeb", "name holds a noncharacter (U+FFFE)")]
    [InlineData("a\ufdd0", "name holds a noncharacter (U+FDD0)")]
    [InlineData("a\U0010FFFF", "name holds a noncharacter (U+10FFFF)")]
    // blanks: only one plain blank between words
    [InlineData(" ", "name is blank")]
    [InlineData("\u3000\u00a0", "name is blank")]
    [InlineData(" Bob", "name begins or ends with a blank")]
    [InlineData("Bob ", "name begins or ends with a blank")]
    [InlineData("Bob\u00a0", "name begins or ends with a blank")]
    [InlineData("Bob  Lee", "name holds two blanks in a row")]
    [InlineData("Bob\u00a0Lee", "name holds a space other than the plain blank (U+00A0)")]
    [InlineData("Bob\u2003Lee", "name holds a space other than the plain blank (U+2003)")]
    [InlineData("Bob\u200aLee", "name holds a space other than the plain blank (U+200A)")]
    [InlineData("Bob\u2000Lee", "name holds a space other than the plain blank (U+2000)")]
    [InlineData("Bob\u202fLee", "name holds a space other than the plain blank (U+202F)")]
    [InlineData("Bob\u205fLee", "name holds a space other than the plain blank (U+205F)")]
    [InlineData("Bob\u3000Lee", "name holds a space other than the plain blank (U+3000)")]
    [InlineData("Bob\u1680Lee", "name holds a space other than the plain blank (U+1680)")]
    // format characters and others that show nothing
    [InlineData("Bob\u200b", "name holds an invisible or direction-changing character (U+200B)")]
    [InlineData("Bo\u200cb", "name holds an invisible or direction-changing character (U+200C)")]
    [InlineData("Bo\u200db", "name holds an invisible or direction-changing character (U+200D)")]
    [InlineData("\u202eBob", "name holds an invisible or direction-changing character (U+202E)")]
    [InlineData("Bob\u206a", "name holds an invisible or direction-changing character (U+206A)")]
    [InlineData("Bob\u206f", "name holds an invisible or direction-changing character (U+206F)")]
    [InlineData("Bob\ufff9", "name holds an invisible or direction-changing character (U+FFF9)")]
    [InlineData("Bob\ufffb", "name holds an invisible or direction-changing character (U+FFFB)")]
    [InlineData("Bob\U0001D173", "name holds an invisible or direction-changing character (U+1D173)")]
    [InlineData("Bob\U0001D17A", "name holds an invisible or direction-changing character (U+1D17A)")]
    [InlineData("Bob\U000E0001", "name holds an invisible or direction-changing character (U+E0001)")]
    [InlineData("Bob\U000E0041", "name holds an invisible or direction-changing character (U+E0041)")]
    [InlineData("Bob\U000E007F", "name holds an invisible or direction-changing character (U+E007F)")]
    [InlineData("\u0600Bob", "name holds an invisible or direction-changing character (U+0600)")]
    [InlineData("Bo\u00adb", "name holds an invisible or direction-changing character (U+00AD)")]
    [InlineData("\ufeffBob", "name holds an invisible or direction-changing character (U+FEFF)")]
    [InlineData("Bob\u3164", "name holds an invisible or direction-changing character (U+3164)")]
    [InlineData("Bo\u034fb", "name holds an invisible or direction-changing character (U+034F)")]
    [InlineData("Bob\ufe0f", "name holds an invisible or direction-changing character (U+FE0F)")]
    [InlineData("Bob\ufe00", "name holds an invisible or direction-changing character (U+FE00)")]
    [InlineData("a\u2028b", "name holds an invisible or direction-changing character (U+2028)")]
    // a flag's tags spell one of the flags emoji have, after a black flag, and end with the cancel tag
    [InlineData("\U0001F3F4\U000E0078\U000E0078\U000E0078\U000E007F", "name holds an invisible or direction-changing character (U+E0078)")]
    [InlineData("\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067", "name holds an invisible or direction-changing character (U+E0067)")]
    [InlineData("B\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F", "name holds an invisible or direction-changing character (U+E0067)")]
    // a joiner outside emoji, and one at an end
    [InlineData("\U0001F469\u200D", "name holds an invisible or direction-changing character (U+200D)")]
    [InlineData("a\u200D\U0001F680", "name holds an invisible or direction-changing character (U+200D)")]
    // code points with no letter of their own
    [InlineData("Bob\ue000", "name holds a private-use character (U+E000)")]
    [InlineData("Bob\U000F0000", "name holds a private-use character (U+F0000)")]
    [InlineData("Bob\u0378", "name holds an unassigned character (U+0378)")]
    [InlineData("Bob\U0002FFFD", "name holds an unassigned character (U+2FFFD)")]
    // combining marks: a letter under each, and only a few on one
    [InlineData("\u0301", "name holds a combining mark with no letter under it (U+0301)")]
    [InlineData("\u0301Bob", "name holds a combining mark with no letter under it (U+0301)")]
    [InlineData("Bob \u0308Lee", "name holds a combining mark with no letter under it (U+0308)")]
    [InlineData("Bo\u0336\u0336\u0336\u0336\u0336b", "name holds more than 4 combining marks on one letter")]
    [InlineData("Z\u0351\u0345\u036b\u0346\u0313\u036a\u0306a\u0339lgo", "name holds more than 4 combining marks on one letter")]
    public void A_name_that_passes_for_another_or_shows_nothing_is_refused_with_its_reason(string name, string reason)
    {
        // Null is the refusal; no trimmed or repaired name is offered in its place, not even for
        // "Bob ".
        Assert.Null(PlayerNameRule.Check(name, out var why));
        // Compared in full, code point included. Code points above U+FFFF must be named whole, as
        // in U+1D173, and not by one of their surrogates. In a refused flag the first tag is the
        // one named, even where the fault is the missing cancel tag at its end.
        Assert.Equal(reason, why);
    }

    /// <summary>
    /// String.Normalize throws on a lone surrogate, so Check has to answer for such a name itself;
    /// otherwise the caller would get an exception where it expects null and a reason.
    /// </summary>
    [Fact]
    public void Half_of_a_surrogate_pair_is_no_name()
    {
        // A Fact: a theory's data would carry the lone half as U+FFFD.
        Assert.Null(PlayerNameRule.Check("a" + (char)0xD800 + "b", out var reason));
        Assert.Equal("name is not valid Unicode", reason);
    }

    /// <summary>
    /// The other side of the limit tested above, where a fifth mark on one letter is refused.
    /// </summary>
    [Fact]
    public void Four_marks_on_one_letter_and_some_on_each_of_many_are_taken()
    {
        // U+0336 has no composed form with a letter, so normalising cannot lower the count, and
        // exactly four marks remain on the o.
        Assert.NotNull(PlayerNameRule.Check("Bo\u0336\u0336\u0336\u0336b", out _));
        // Eight marks in all but two on each letter: the count starts again at each letter and
        // does not run over the whole name.
        Assert.NotNull(PlayerNameRule.Check("a\u0336\u0336b\u0336\u0336c\u0336\u0336d\u0336\u0336", out _));
    }
}
