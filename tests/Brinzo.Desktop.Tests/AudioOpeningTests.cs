using Brinzo.Desktop.Audio;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// When the sound device is opened: not before the first frame, never while the sound is off, off the main thread,
/// and a sound asked for first waits for it. The device here is a stand-in that reports none, so no sound is loaded.
/// </summary>
public sealed class AudioOpeningTests : IDisposable
{
    private readonly List<int> _openedOn = [];
    private readonly ManualResetEventSlim _letOpen = new(initialState: true);

    private RaylibAudio Audio(bool muted) => new(new Log(), () =>
    {
        lock (_openedOn) _openedOn.Add(Environment.CurrentManagedThreadId);
        _letOpen.Wait(TimeSpan.FromSeconds(30));
        return false;
    }) { Muted = muted };

    public void Dispose()
    {
        _letOpen.Set();
        _letOpen.Dispose();
    }

    private static AudioClip Clip => new("shot", "/nonexistent/shot.wav", 0.5f);

    [Fact]
    public void The_device_opens_after_the_first_frame_off_the_main_thread_once()
    {
        using var audio = Audio(muted: false);
        Assert.False(audio.Opening);

        audio.FrameShown();
        audio.FrameShown();
        audio.PlayOneShot(Clip, 1); // waits for the opening

        Assert.True(audio.Opening);
        Assert.Single(_openedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _openedOn[0]);
    }

    [Fact]
    public void A_muted_game_opens_no_device_until_the_sound_is_turned_on()
    {
        using var audio = Audio(muted: true);
        audio.FrameShown();
        audio.PlayOneShot(Clip, 1);
        Assert.False(audio.Opening);

        audio.Muted = false;

        Assert.True(audio.Opening);
    }

    [Fact]
    public async Task A_sound_before_the_first_frame_opens_the_device_and_waits_for_it()
    {
        _letOpen.Reset();
        using var audio = Audio(muted: false);
        var played = Task.Run(() => audio.PlayOneShot(Clip, 1), TestContext.Current.CancellationToken);
        Assert.True(SpinWait.SpinUntil(() => { lock (_openedOn) return _openedOn.Count == 1; }, TimeSpan.FromSeconds(30)));
        Assert.False(played.IsCompleted);

        _letOpen.Set();

        await played.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
    }
}
