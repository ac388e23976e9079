using Brinzo.Desktop.Rendering;
using Brinzo.Desktop.Rendering.Text;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

/// <summary>Which font draws which letters, what is drawn where no font has one, and right-to-left shaping.</summary>
public sealed class FontChainTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(AssetPaths.Find(), "fonts");
    private static readonly string Ui = Path.Combine(Fonts, UiFont.DefaultFile);
    private static readonly string Fallback = Path.Combine(Fonts, UiFont.FallbackFile);

    private readonly TempFolder _dir = new();
    private readonly List<FontChain> _chains = new();

    public void Dispose()
    {
        foreach (var c in _chains) c.Dispose();
        _dir.Dispose();
    }

    private FontChain Chain(SystemFonts? system = null, params string[] shipped)
    {
        var chain = new FontChain(shipped.Length == 0 ? [Ui, Fallback] : shipped, system ?? new SystemFonts { FcMatch = null }, new Log());
        _chains.Add(chain);
        return chain;
    }

    [Theory]
    [InlineData('A', UiFont.DefaultFile)]
    [InlineData('ğ', UiFont.DefaultFile)]
    [InlineData('Я', UiFont.DefaultFile)] // Cyrillic
    [InlineData('Ω', UiFont.DefaultFile)] // Greek
    [InlineData('ἀ', UiFont.FallbackFile)] // Greek beyond the UI font
    [InlineData('ḁ', UiFont.FallbackFile)] // Latin beyond it
    [InlineData('ა', UiFont.FallbackFile)] // Georgian
    [InlineData('ب', UiFont.FallbackFile)] // Arabic
    [InlineData('ש', UiFont.FallbackFile)] // Hebrew
    public void Each_letter_is_drawn_by_the_first_shipped_font_that_has_it(char letter, string file)
    {
        var face = Chain().FaceFor(letter);
        Assert.NotNull(face);
        Assert.Equal(file, Path.GetFileName(face.Path));
    }

    [Fact]
    public void A_code_point_no_font_has_is_a_box_and_its_neighbours_keep_their_fonts()
    {
        var chain = Chain();
        Assert.Null(chain.FaceFor(0x10FFFD));

        var glyphs = new TextShaper(chain).Shape("a\U0010FFFDb");

        Assert.Equal([false, true, false], glyphs.Select(g => g.IsBox));
        Assert.Equal(['a', 0x10FFFD, 'b'], glyphs.Select(g => g.Codepoint));
    }

    // A stand-in for fc-match that names a font with Arabic (a copy of the shipped fallback), for a chain that
    // ships only the UI font. It notes each pattern asked; with a gate, it answers only once the gate file is there.
    private string StandInFcMatch(out string machineFont, string? gate = null)
    {
        machineFont = _dir.File("machine.ttf");
        File.Copy(Fallback, machineFont, overwrite: true);
        var fcMatch = _dir.File("fc-match");
        var wait = gate is null ? "" : $"while [ ! -e '{gate}' ]; do sleep 0.05; done\n";
        File.WriteAllText(fcMatch, $"#!/bin/sh\necho \"$2\" >> {_dir.File("asked")}\n{wait}touch {_dir.File("answered")}\nprintf '%s|0' '{machineFont}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fcMatch, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return fcMatch;
    }

    [Fact]
    public void A_script_the_shipped_fonts_lack_comes_from_the_font_fontconfig_names_once_it_has_it()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the stand-in is a shell script");
        var chain = Chain(new SystemFonts { FcMatch = StandInFcMatch(out var machineFont) }, Ui);

        chain.FaceFor('ب');
        Assert.True(chain.WaitUntilFound(TimeSpan.FromMinutes(1)), "fontconfig's answer never came");
        Assert.Equal(machineFont, chain.FaceFor('ب')?.Path);
        Assert.Equal(machineFont, chain.FaceFor('ت')?.Path); // the font now in the chain answers without asking
        Assert.Null(chain.FaceFor(0x10FFFD)); // named, but it lacks it: a box
        Assert.True(chain.WaitUntilFound(TimeSpan.FromMinutes(1)));
        Assert.Null(chain.FaceFor(0x10FFFD));
        Assert.False(chain.IsSought(0x10FFFD));
        Assert.True(new TextShaper(chain).Shape("\U0010FFFD")[0].IsBox);
        Assert.Equal([":charset=628:weight=bold", ":charset=10fffd:weight=bold"], File.ReadAllLines(_dir.File("asked")));
    }

    [Fact]
    public async Task While_fontconfig_is_asked_the_caller_goes_on_and_the_letter_is_a_gap_not_a_box()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the stand-in is a shell script");
        var gate = _dir.File("gate");
        var chain = Chain(new SystemFonts { FcMatch = StandInFcMatch(out var machineFont, gate) }, Ui);
        var shaper = new TextShaper(chain);

        // The stand-in answers only once the gate is open, and the gate opens only after these lines: a search on
        // the caller's thread would never return here.
        var seeking = Task.Run(() =>
        {
            var glyphs = shaper.Shape("aب");
            return (glyphs, chain.IsSought('ب'), chain.FaceFor('ب'));
        });
        var finished = await Task.WhenAny(seeking, Task.Delay(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken)) == seeking;
        File.WriteAllText(gate, "");
        Assert.True(finished, "the caller waited for fontconfig");
        var (glyphs, sought, face) = await seeking;

        Assert.True(sought);
        Assert.Null(face);
        Assert.Equal([false, true], glyphs.Select(g => g.Sought));
        Assert.DoesNotContain(glyphs, g => g.IsBox);

        Assert.True(chain.WaitUntilFound(TimeSpan.FromMinutes(1)), "fontconfig's answer never came");
        Assert.True(File.Exists(_dir.File("answered")));
        Assert.True(chain.TakeFound());
        Assert.False(chain.IsSought('ب'));
        Assert.Equal(machineFont, shaper.Shape("aب")[1].Face?.Path);
        Assert.Single(File.ReadAllLines(_dir.File("asked"))); // asked once, though asked for twice
    }

    [Fact]
    public void An_arabic_name_is_joined_and_laid_out_right_to_left()
    {
        var glyphs = new TextShaper(Chain()).Shape("سلام");

        // Left to right on the screen: meem alone (its own letter's glyph), lam-alef joined into one, seen in its
        // initial form.
        Assert.Equal([0x0645, 0xFEFC, 0xFEB3], glyphs.Select(g => g.Codepoint));
        Assert.All(glyphs, g => Assert.Equal(UiFont.FallbackFile, Path.GetFileName(g.Face!.Path)));
    }

    [Fact]
    public void A_latin_name_with_an_arabic_one_keeps_its_own_order()
    {
        var glyphs = new TextShaper(Chain()).Shape("Ali علي");

        Assert.Equal(['A', 'l', 'i', ' '], glyphs.Take(4).Select(g => g.Codepoint));
        // Then the Arabic, right to left: yeh (final), lam (medial), ain (initial).
        Assert.Equal([0xFEF2, 0xFEE0, 0xFECB], glyphs.Skip(4).Select(g => g.Codepoint));
    }
}
