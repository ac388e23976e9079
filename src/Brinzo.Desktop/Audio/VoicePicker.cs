namespace Brinzo.Desktop.Audio;

/// <summary>
/// Chooses which of a clip's voices plays its next one-shot: a free voice (the one idle longest), or, when
/// every voice is busy, the one that started longest ago, so the newest sounds are the ones kept.
/// </summary>
public sealed class VoicePicker
{
    private readonly long[] _startedAt;
    private long _clock;

    public VoicePicker(int voices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voices, 1);
        _startedAt = new long[voices];
    }

    /// <summary>The voice to start now; <paramref name="isPlaying"/> tells whether a voice is still sounding.</summary>
    public int Next(Func<int, bool> isPlaying)
    {
        var free = -1;
        var oldest = 0;
        for (var i = 0; i < _startedAt.Length; i++)
        {
            if (_startedAt[i] < _startedAt[oldest]) oldest = i;
            if (!isPlaying(i) && (free < 0 || _startedAt[i] < _startedAt[free])) free = i;
        }
        var pick = free >= 0 ? free : oldest;
        _startedAt[pick] = ++_clock;
        return pick;
    }
}
