/*
 * Drives the UI through a headless host: each host test builds a scene, queues taps, typing and
 * key presses, steps the engine and then looks at what changed. Host() supplies the shared scene,
 * whose buttons and probe write into the fields of the test class, so input is judged by its
 * effects and not only by the UI's answers. Queued input takes effect when the host is stepped, so
 * the asserts come after Step, with enough frames for the inputs queued. Tests of text limits and
 * slider range use a bare widget with no host, and the animation tests build small worlds of their
 * own through TestWorld.With.
 */
using System.Numerics;

namespace Brinzo.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the press counters and the pointer list start
/// empty and need no reset.
/// </summary>
public class UITests
{
    /// <summary>
    /// Gets one entry for each frame in which the probe sees the pointer go down, so its length
    /// counts presses and OverUI tells whether the UI lay under them. Down is written as true in
    /// each entry.
    /// </summary>
    private readonly List<(bool Down, bool OverUI)> _pointer = new();
    private int _cornerPresses, _centerPresses;

    /// <summary>A canvas with a button in the top-right corner, one in the middle with a label, and a name field.</summary>
    private HeadlessHost Host(int width = 1280, int height = 720)
    {
        // The lambda runs against this test instance, which is how the scene's callbacks reach the
        // counters.
        var host = new HeadlessHost(e => e.Scenes.Register("ui", s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent(new Canvas());
            var corner = s.CreateObject("corner", canvas).AddComponent(new Button { OnClick = () => _cornerPresses++ });
            corner.Anchor = new Vector2(1, 0);
            corner.Pivot = new Vector2(1, 0);
            // An offset from the anchor to the pivot, both at the top right, with y growing
            // downwards. In a 1280x720 window the right edge is 1280 - 10 = 1270 and the left
            // 1170, and the button spans 10 to 60 from the top.
            corner.Position = new Vector2(-10, 10);
            corner.Size = new Vector2(100, 50);
            var center = s.CreateObject("center", canvas).AddComponent(new Button { OnClick = () => _centerPresses++ });
            // Spans 540 to 740 across and 320 to 400 down in a 1280x720 window.
            center.Centered<Button>(0, 0, 200, 80);
            s.CreateObject("centerLabel", center.Object).AddComponent(new Label { Text = "Play" }).Stretch();
            s.CreateObject("name", canvas).AddComponent(new InputField { CharacterLimit = 5 }).Centered<InputField>(0, 150, 300, 60);
            // Sits outside the canvas and reads input as game code would, so the tests can see
            // what the game is told about a press the UI also handles.
            s.CreateObject("game").AddComponent(new Probe
            {
                OnUpdate = p => { if (p.Keys.PointerDown) _pointer.Add((true, p.Keys.IsPointerOverUI)); },
            });
        }), TestWorld.Step);
        // The window's size is set before the scene loads, so the canvas is laid out for it from
        // the start.
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
        host.Load("ui");
        return host;
    }

    /// <summary>
    /// The misses matter as much as the hits. At 1280 wide, x 1275 falls in the 10-pixel gap right
    /// of the corner button. At 1920x1080 the scale is 1.5, so the middle button reaches 150 pixels
    /// either side of 960, from 810, and x 800 just misses it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1200, 30, "corner")]
    [InlineData(1280, 720, 1275, 30, null)]
    [InlineData(1280, 720, 640, 360, "center")]
    [InlineData(1280, 720, 10, 10, null)]
    [InlineData(1920, 1080, 1800, 50, "corner")]
    [InlineData(1920, 1080, 1200, 30, null)]
    [InlineData(1920, 1080, 960, 540, "center")]
    [InlineData(1920, 1080, 800, 540, null)]
    [InlineData(2560, 720, 2500, 30, "corner")] // wide: the corner follows the right edge
    [InlineData(2560, 720, 1200, 30, null)]
    [InlineData(2560, 720, 1280, 360, "center")]
    [InlineData(2560, 720, 640, 360, null)]
    [InlineData(1280, 1440, 1200, 30, "corner")] // tall: the middle follows the window's middle
    [InlineData(1280, 1440, 640, 720, "center")]
    [InlineData(1280, 1440, 640, 360, null)]
    [InlineData(640, 360, 600, 20, "corner")]
    [InlineData(640, 360, 320, 180, "center")]
    [InlineData(640, 360, 1200, 30, null)]
    public void Hit_testing_follows_the_canvas_scaled_to_the_window_and_the_anchors(int width, int height, float x, float y, string? expected)
    {
        var host = Host(width, height);
        // Null stands for a point with no target under it; the canvas covers the window but does
        // not count as one.
        Assert.Equal(expected, host.Engine.UI.HitTest(new Vector2(x, y))?.Name);
    }

    /// <summary>
    /// At 1920x1080 the scale is 1.5: the width is 150, the margin 15, and the left edge 1920 - 15
    /// - 150 = 1755. At 2560x720 the scale stays 1 although the width doubled, so only the left
    /// edge moves, to 2560 - 10 - 100 = 2450.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1170, 10, 100, 50)]
    [InlineData(1920, 1080, 1755, 15, 150, 75)]
    [InlineData(2560, 720, 2450, 10, 100, 50)]
    public void A_widget_screen_rect_is_its_layout_times_the_canvas_scale(int width, int height, float x, float y, float w, float h)
    {
        var host = Host(width, height);
        var corner = host.Find("corner")!.GetComponent<Button>()!;
        Assert.Equal(new Rect(x, y, w, h), host.Engine.UI.ScreenRect(corner));
    }

    [Fact]
    public void A_label_is_no_target_so_a_tap_on_it_reaches_its_button()
    {
        var host = Host();
        // The label is stretched over its button, so the point tested lies on both, and the answer
        // must be the button beneath.
        Assert.Equal("center", host.Engine.UI.HitTest(host.Engine.UI.ScreenRect(host.Find("centerLabel")!.GetComponent<Label>()!).Center)?.Name);

        host.TapOn("centerLabel");
        host.Step();
        Assert.Equal(1, _centerPresses);
    }

    [Fact]
    public void A_tap_presses_the_button_under_it_once_and_marks_the_pointer_over_the_ui()
    {
        var host = Host();
        host.TapOn("center");
        // One tap but three frames: the extra ones would show a press that repeats while nothing
        // new comes in.
        host.Step(3);

        Assert.Equal(1, _centerPresses);
        Assert.Equal(0, _cornerPresses);
        Assert.Equal([(true, true)], _pointer);
    }

    [Fact]
    public void A_tap_beside_every_widget_presses_nothing_and_is_not_over_the_ui()
    {
        var host = Host();
        // Left of the centred button and field, and far below the corner button.
        host.Tap(new Vector2(100, 650));
        host.Step();

        Assert.Equal(0, _centerPresses + _cornerPresses);
        Assert.Equal([(true, false)], _pointer);
    }

    [Fact]
    public void A_hidden_or_disabled_button_takes_no_press()
    {
        var host = Host();
        host.Find("corner")!.SetActive(false);
        // Hiding and disabling differ in what the game sees: the hidden button no longer covers
        // its place, so that tap is not over the UI, while the disabled one still covers it and
        // swallows the tap.
        host.Find("center")!.GetComponent<Button>()!.Interactable = false;
        // Given as a point inside the corner button's usual place, since that button is hidden by
        // now.
        host.Tap(new Vector2(1200, 30));
        host.TapOn("center");
        host.Step(2);

        Assert.Equal(0, _centerPresses + _cornerPresses);
        Assert.Equal([(true, false), (true, true)], _pointer);
    }

    [Fact]
    public void A_failing_click_is_logged()
    {
        var host = Host();
        // Replaces the counting handler. The exception must stay inside the engine: if it escaped
        // Step, the test would end there and never reach the log.
        host.Find("center")!.GetComponent<Button>()!.OnClick = () => throw new InvalidOperationException("bad click");
        host.TapOn("center");
        host.Step();

        Assert.Single(host.Log.Errors, e => e.Contains("button 'center' failed") && e.Contains("bad click"));
    }

    [Fact]
    public void An_input_field_takes_focus_from_a_tap_then_typing_backspace_and_its_character_limit()
    {
        var host = Host();
        var field = host.Find("name")!.GetComponent<InputField>()!;
        // Nothing has the focus yet, so this text is dropped and not kept for the field that gets
        // the focus later.
        host.Type("ignored");
        host.Step();
        Assert.Equal("", field.Text);

        host.TapOn("name");
        host.Step();
        Assert.True(field.IsFocused);
        Assert.Same(field, host.Engine.UI.Focused);

        host.Type("abc");
        host.PressKey(Key.Backspace);
        // Backspace has left "ab". The control character is dropped, x, y and z fill the field to
        // its limit of 5, and 1 and 2 no longer fit.
        host.Type("\u0001xyz12");
        host.Step(3);
        Assert.Equal("abxyz", field.Text);
        Assert.Equal(5, field.Caret);

        // Home puts the caret at 0, where Backspace has nothing to remove; End brings it back to
        // 5, and the second Backspace takes the z. Four keys, four frames.
        host.PressKey(Key.Home);
        host.PressKey(Key.Backspace); // nothing before the caret
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        host.Step(4);
        Assert.Equal("abxy", field.Text);

        // A press off the widgets takes the focus away, so the q that follows has no field to go
        // to.
        host.Tap(new Vector2(100, 650));
        host.Type("q");
        host.Step(2);
        Assert.False(field.IsFocused);
        Assert.Null(host.Engine.UI.Focused);
        Assert.Equal("abxy", field.Text);
    }

    [Theory]
    [InlineData("center")] // a button: it is pressed, and the typing goes on into the field
    [InlineData("centerLabel")] // the button's label, which is no target itself
    public void A_press_on_a_button_leaves_the_typing_in_the_focused_field(string pressed)
    {
        var host = Host();
        var field = host.Find("name")!.GetComponent<InputField>()!;
        host.TapOn("name");
        host.Type("ab");
        host.Step(2);

        host.TapOn(pressed);
        // Typed after the press with no new tap on the field, so it arrives only if the button
        // left the focus alone.
        host.Type("c");
        host.Step(2);

        Assert.Equal(1, _centerPresses);
        Assert.Same(field, host.Engine.UI.Focused);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Typing_skips_the_characters_a_field_rejects()
    {
        var host = Host();
        var field = host.Find("name")!.GetComponent<InputField>()!;
        field.RejectedCharacters = "|";
        host.TapOn("name");
        host.Step();

        // Six characters for a limit of 5: the c still gets in because the refused bars do not
        // count towards it.
        host.Type("a|b||c");
        host.Step(2);

        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Setting_a_fields_text_keeps_to_its_limit_and_puts_the_caret_at_the_end()
    {
        // The order in the initializer counts: the limit is set first, so the text is cut as it is
        // assigned.
        var field = new InputField { CharacterLimit = 3, Text = "abcdef" };
        Assert.Equal("abc", field.Text);
        Assert.Equal(3, field.Caret);
        // Four text elements against a limit of 3: a, b and one ball stay. The ball is two chars,
        // so the text is 4 chars long, and a cut by chars would have split it.
        field.Text = "ab\U0001F3C0\U0001F3C0";
        Assert.Equal("ab\U0001F3C0", field.Text);
        field.Text = null!;
        Assert.Equal("", field.Text);
    }

    // what is typed into a field of 16 elements and 64 bytes, what it holds afterwards
    [Theory]
    [InlineData("abcdefghijklmno\U0001F3C0", "abcdefghijklmno\U0001F3C0")] // fifteen letters and a whole emoji
    [InlineData("abcdefghijklmnop\U0001F3C0", "abcdefghijklmnop")] // no half of one beyond the limit
    [InlineData("Ярослав 山田 \U0001F3C0", "Ярослав 山田 \U0001F3C0")]
    [InlineData("abcdefghijklmnoe\u0301", "abcdefghijklmnoe\u0301")] // a mark joins the letter before it
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467x", "\U0001F468\u200D\U0001F469\u200D\U0001F467x")] // one family
    // four families of 18 bytes are 72: the fourth would pass the 64-byte limit
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467",
        "\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467")]
    public void A_field_limit_counts_text_elements_and_bytes_and_never_keeps_part_of_one(string typed, string held)
    {
        var host = Host();
        var field = host.Find("name")!.GetComponent<InputField>()!;
        // Replaces the limit of 5 from Host(). Both limits hold at once, and whichever is reached
        // first ends the text.
        field.CharacterLimit = 16;
        field.ByteLimit = 64;
        host.TapOn("name");
        host.Step();

        host.Type(typed);
        host.Step();

        Assert.Equal(held, field.Text);
        // The caret counts chars and not elements: after fifteen letters and an emoji it stands at
        // 17.
        Assert.Equal(held.Length, field.Caret);
        // EnumerateRunes gives the replacement character for a lone surrogate, so this catches an
        // emoji cut in half.
        Assert.DoesNotContain(field.Text.EnumerateRunes(), r => r == System.Text.Rune.ReplacementChar);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(field.Text) <= 64);
    }

    [Fact]
    public void Backspace_and_the_arrows_step_over_a_whole_emoji_or_accented_letter()
    {
        var host = Host();
        var field = host.Find("name")!.GetComponent<InputField>()!;
        host.TapOn("name");
        host.Step();
        host.Type("a\U0001F3C0e\u0301");
        host.Step();

        // The text is 5 chars: a, the ball's two, e and its accent. Left goes from 5 to 3, and
        // Backspace removes both chars of the ball, leaving the caret at 1. Delete then takes the
        // e together with its accent.
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        host.Step(2);
        Assert.Equal("ae\u0301", field.Text);
        Assert.Equal(1, field.Caret);

        host.PressKey(Key.Delete);
        host.Step();
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void A_field_says_why_it_refused_what_was_typed()
    {
        var host = Host();
        var field = host.Find("name")!.GetComponent<InputField>()!;
        field.RejectedCharacters = "|";
        var refusals = new List<InputRefusal>();
        field.Refused += refusals.Add;
        host.TapOn("name");
        host.Step();

        // The bar is refused for itself; c, d and e fill the field. Both f and g are beyond the
        // limit, yet Limit is reported once.
        host.Type("ab|cdefg");
        host.Step();

        Assert.Equal("abcde", field.Text);
        Assert.Equal([InputRefusal.RejectedCharacter, InputRefusal.Limit], refusals);
    }

    /// <summary>
    /// The fill is the value's share of the range after clamping: 0.5 of 0 to 2 gives 0.25, and 5
    /// is held at 2, which gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    public void A_slider_keeps_its_value_in_range_and_sets_its_fill(float set, float value, float fill)
    {
        var slider = new Slider { MinValue = 0, MaxValue = 2, Fill = new Image() };
        slider.Value = set;
        Assert.Equal(value, slider.Value);
        Assert.Equal(fill, slider.Fill!.FillAmount);
    }

    [Fact]
    public void An_animation_clip_played_by_name_poses_its_object_over_game_time_and_ends_on_its_last_pose()
    {
        var host = TestWorld.With(s =>
        {
            var anim = s.CreateObject("panel").AddComponent(new Animation());
            // The clip's t is in seconds and not a share of its length, so this one ends at 0.5 *
            // 2 = a scale of 1.
            anim.AddClip(new AnimationClip("grow", 0.5f, (o, t) => o.Transform.LocalScale = new Vector2(t * 2)));
        });
        var anim = host.Find("panel")!.GetComponent<Animation>()!;
        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("grow"));
        Assert.Equal("grow", anim.Current);

        host.StepSeconds(0.25f);
        Assert.Equal(0.5f, host.Find("panel")!.Transform.LocalScale.X, 2);
        // Passes the clip's end by a quarter second; the last pose must be the one at 0.5 seconds,
        // not one beyond it.
        host.StepSeconds(0.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, host.Find("panel")!.Transform.LocalScale.X);
    }

    [Fact]
    public void A_copy_of_a_template_plays_the_templates_clips_and_a_clip_added_to_it_stays_its_own()
    {
        var template = SceneObject.CreateTemplate("popup");
        template.AddComponent(new Animation()).AddClip(new AnimationClip("grow", 0.5f, (o, t) => o.Transform.LocalScale = new Vector2(t * 2)));
        var host = TestWorld.With(_ => { });
        var first = host.Scene.Instantiate(template).GetComponent<Animation>()!;
        var second = host.Scene.Instantiate(template).GetComponent<Animation>()!;

        // Added after both copies exist: a clip list shared between them would let second, or the
        // template, play it too.
        first.AddClip(new AnimationClip("spin", 0.5f, (_, _) => { }));

        Assert.True(second.Play("grow"));
        Assert.False(second.Play("spin"));
        Assert.False(template.GetComponent<Animation>()!.Play("spin"));
        Assert.True(first.Play("spin"));
    }
}
