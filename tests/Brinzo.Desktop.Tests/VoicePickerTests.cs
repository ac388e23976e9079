using Brinzo.Desktop.Audio;

namespace Brinzo.Desktop.Tests;

/// <summary>Which voice of a clip a one-shot takes; the playing state is a test's own.</summary>
public class VoicePickerTests
{
    private readonly bool[] _playing = new bool[3];
    private readonly VoicePicker _picker = new(3);

    private int Play()
    {
        var voice = _picker.Next(i => _playing[i]);
        _playing[voice] = true;
        return voice;
    }

    [Fact]
    public void Quick_repeats_overlap_on_voices_of_their_own()
    {
        Assert.Equal([0, 1, 2], new[] { Play(), Play(), Play() });
    }

    [Fact]
    public void With_every_voice_busy_the_one_started_longest_ago_is_taken()
    {
        Play(); Play(); Play();   // 0, 1, 2
        _playing[1] = false;
        Assert.Equal(1, Play());  // the free one
        Assert.Equal(0, Play());  // all busy: 0 started first
        Assert.Equal(2, Play());
        Assert.Equal(1, Play());
    }

    [Fact]
    public void Of_several_free_voices_the_one_idle_longest_is_taken()
    {
        Play(); Play(); Play();
        _playing[2] = false;
        _playing[0] = false;
        Assert.Equal(0, Play());
        Assert.Equal(2, Play());
    }
}
