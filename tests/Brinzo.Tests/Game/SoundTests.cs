/*
 * Checks which clip each sound tag plays, at what volume scale, and when a busy source holds it
 * back. Tests call PlaySound on AudioScript.Instance, or let a ball touch a part of the scene, and
 * compare the clips recorded in w.Played. Whether the source is playing decides some outcomes, so
 * the helpers Silence and Busy put it into a known state and clear the record before the call
 * under test. The service also remembers a clip name, which affects the tag "pota" and starts
 * empty again after a reload.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class SoundTests
{
    private static AudioSource Source(SceneGame w) => w.Get<AudioSource>("Audio");

    /// <summary>Waits until every one-shot has run its length.</summary>
    private static void Silence(SceneGame w)
    {
        // Fails the test if the source is still playing when the limit runs out, so no case goes
        // on with a busy source by mistake.
        Assert.True(w.Host.StepUntil(() => !Source(w).IsPlaying, 3));
        w.Host.Audio.Clear();
    }

    /// <summary>Makes the source busy with a long clip, then forgets it was played.</summary>
    private static void Busy(SceneGame w)
    {
        // "cheer" suits this because it plays even over a busy source, whatever state the helper
        // finds.
        AudioScript.Instance!.PlaySound("cheer");
        Assert.True(Source(w).IsPlaying);
        w.Host.Audio.Clear();
    }

    // tag, clip played, volume scale; on a silent source every row plays
    [Theory]
    [InlineData("shot", "shot", 0.1f)]
    [InlineData("throw", "throw", 0.1f)]
    [InlineData("score", "score", 1.6f)]
    [InlineData("bonus", "bonus", 0.5f)]
    [InlineData("cheer", "cheer", 0.4f)]
    [InlineData("point", "point", 0.5f)]
    [InlineData("finish", "finish", 0.7f)]
    [InlineData("ground", "bounce", 0.09f)]
    [InlineData("table", "table", 0.4f)]
    [InlineData("pota", "pota", 0.5f)]
    public void Each_tag_plays_its_clip_at_its_scale(string tag, string clip, float scale)
    {
        using var w = new SceneGame();
        // Needed for the rows "ground" and "pota", which a busy source can hold back; it also
        // drops the sounds made during set-up.
        Silence(w);

        AudioScript.Instance!.PlaySound(tag);

        Assert.Equal([(clip, scale)], w.Played);
    }

    // The "always" rows play over a busy source, unclamped above 1.
    [Theory]
    [InlineData("shot")]
    [InlineData("throw")]
    [InlineData("score")]
    [InlineData("bonus")]
    [InlineData("cheer")]
    [InlineData("point")]
    [InlineData("finish")]
    [InlineData("table")]
    public void Always_tags_play_while_the_source_is_busy(string tag)
    {
        using var w = new SceneGame();
        Busy(w);

        AudioScript.Instance!.PlaySound(tag);

        Assert.Single(w.Played);
    }

    [Theory]
    [InlineData("Score")]
    [InlineData("Pota")]
    [InlineData(" score")]
    [InlineData("score ")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("ball")]
    public void An_unknown_or_absent_tag_plays_nothing_and_leaves_the_clip_name_alone(string? tag)
    {
        using var w = new SceneGame();
        Silence(w);
        var audio = AudioScript.Instance!;
        // Gives the clip name a known value, so that an unknown tag clearing or replacing it would
        // be noticed below. Tags must match exactly: a capital or a stray blank makes them
        // unknown.
        audio.PlaySound("pota");
        Silence(w);

        audio.PlaySound(tag);

        Assert.Empty(w.Played);
        Assert.Equal("pota", audio.TmpClipName);
    }

    [Fact]
    public void Ground_plays_only_on_a_silent_source()
    {
        using var w = new SceneGame();
        // The same tag is tried on a busy and then on a silent source, so the missing sound can
        // only come from the source being busy.
        Busy(w);
        AudioScript.Instance!.PlaySound("ground");
        Assert.Empty(w.Played);

        Silence(w);
        AudioScript.Instance!.PlaySound("ground");
        Assert.Equal([("bounce", 0.09f)], w.Played);
    }

    [Fact]
    public void The_first_pota_plays_over_a_busy_source_and_later_ones_only_on_a_silent_one()
    {
        using var w = new SceneGame();
        var audio = AudioScript.Instance!;
        Assert.Equal("", audio.TmpClipName);

        Busy(w);
        audio.PlaySound("pota");
        Assert.Equal([("pota", 0.5f)], w.Played);
        Assert.Equal("pota", audio.TmpClipName);

        // Clears only the record; the source itself goes on playing, which is what holds back the
        // second "pota".
        w.Host.Audio.Clear();
        audio.PlaySound("pota");
        Assert.Empty(w.Played);

        Silence(w);
        audio.PlaySound("pota");
        audio.PlaySound("pota"); // the first made the source busy
        Assert.Equal([("pota", 0.5f)], w.Played);
    }

    // A reload brings a new sound service; the clip name handled by the old one goes with it.
    [Fact]
    public void After_a_reload_the_new_service_is_in_use_and_its_first_pota_plays_over_a_busy_source()
    {
        using var w = new SceneGame();
        var old = AudioScript.Instance!;
        old.PlaySound("pota");
        Assert.Equal("pota", old.TmpClipName);

        w.Reload(1);

        // Has to be read again, since the reference taken before the reload still points to the
        // replaced service.
        var current = AudioScript.Instance;
        Assert.NotNull(current);
        Assert.NotSame(old, current);
        Assert.Equal("", current.TmpClipName);
        Busy(w);
        current.PlaySound("pota");
        Assert.Equal([("pota", 0.5f)], w.Played);
    }

    // The name of what hits the part (null keeps the pool ball's own, "Ball1(Clone)"), and whether it sounds.
    [Theory]
    [InlineData(null, true)]
    [InlineData("Crate", false)]
    public void Only_a_ball_hitting_a_sounding_part_sounds_its_tag(string? name, bool sounds)
    {
        using var w = new SceneGame();
        Silence(w);
        var ball = w.TakeBall();
        // Only the name changes while the tag stays, so the silence of the "Crate" row comes from
        // the name alone.
        if (name is not null) ball.Name = name;

        w.Touch(ball, SceneGame.BoardAt);

        (string, float)[] expected = sounds ? [("table", 0.4f)] : [];
        Assert.Equal(expected, w.Played);
    }

    [Fact]
    public void The_floor_sounds_the_bounce_when_silent()
    {
        using var w = new SceneGame();
        // The bounce is dropped while anything else plays, so without this the sounds of set-up
        // could swallow it.
        Silence(w);

        w.Floor(w.TakeBall());

        Assert.Equal([("bounce", 0.09f)], w.Played);
    }
}
