/*
 * Plays one-shots on an AudioSource in a headless world and compares what reached the host's audio
 * with the clips and volumes expected. The world is stepped by hand, so how long a source counts
 * as playing can be checked to a fraction of a second. Loading clips by name is tested here too,
 * including a name that has no asset.
 */
namespace Brinzo.Engine.Tests;

public class AudioSourceTests
{
    [Fact]
    public void A_source_is_playing_while_a_one_shot_runs_in_real_time_and_not_after()
    {
        var host = TestWorld.With(s => s.CreateObject("speaker").AddComponent(new AudioSource { Volume = 0.5f }));
        var source = host.Find("speaker")!.GetComponent<AudioSource>()!;
        Assert.False(source.IsPlaying);

        host.Engine.Time.TimeScale = 0; // sound does not stop with game time
        source.PlayOneShot(new AudioClip("score", "score.wav", 0.3f), 0.8f);
        source.PlayOneShot(new AudioClip("cheer", "cheer.wav", 0.5f));
        Assert.True(source.IsPlaying);
        // The source's volume multiplies that of the call: 0.5 x 0.8 = 0.4, and 0.5 x 1 when the
        // call gives none.
        Assert.Equal([("score", 0.4f), ("cheer", 0.5f)], host.Audio.Played);

        // At 0.45 s the 0.3 s clip is over and the 0.5 s one is not; at 0.55 s both are.
        host.StepSeconds(0.45f);
        Assert.True(source.IsPlaying, "the longer one-shot still runs");
        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void No_clip_or_no_scene_plays_nothing()
    {
        var host = TestWorld.With(s => s.CreateObject("speaker").AddComponent(new AudioSource()));
        host.Find("speaker")!.GetComponent<AudioSource>()!.PlayOneShot(null);
        new AudioSource().PlayOneShot(new AudioClip("x", "x.wav", 1));

        Assert.Empty(host.Audio.Played);
    }

    [Fact]
    public void Clips_load_from_the_assets_with_their_length_and_a_missing_one_is_logged()
    {
        var host = TestWorld.With(_ => { });
        var clip = host.Engine.LoadClip("bounce");

        Assert.NotNull(clip);
        Assert.Equal("bounce", clip.Name);
        Assert.InRange(clip.Length, 0.01f, 10f);
        // A second load returns the same instance, not an equal copy.
        Assert.Same(clip, host.Engine.LoadClip("bounce"));
        Assert.Null(host.Engine.LoadClip("no-such-sound"));
        Assert.Single(host.Log.Errors, e => e.Contains("no-such-sound"));
    }
}
