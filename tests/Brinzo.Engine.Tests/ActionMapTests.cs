/*
 * Checks how a host's controls turn into named actions and who gets to see them. The first tests
 * press controls through an ActionMap into a bare InputState, with no engine, and compare the set
 * of actions that are down. The later ones build a headless host whose scene holds a text field,
 * since a focused field holds back actions marked as typing. The last two register handlers with
 * the engine's OnAction and step frames, so that a press travels from the host to the handlers
 * and, where a probe listens, to the scene.
 */
namespace Brinzo.Engine.Tests;

/// <summary>A host's controls bound to named actions, the keys a text field keeps, and the host's own actions.</summary>
public class ActionMapTests
{
    public enum Control { Escape, Space, Tab, M, F9, South }

    /// <summary>
    /// Escape is bound with no shift argument and so answers with or without Shift, while Tab needs
    /// two bindings to tell the two states apart. Escape and South share Back, which the tests for
    /// taking an action rely on.
    /// </summary>
    private static ActionMap<Control> Map() => new ActionMap<Control>()
        .Bind(Control.Escape, InputAction.Back)
        .Bind(Control.South, InputAction.Back)
        .Bind(Control.Space, InputAction.Tap, types: true)
        .Bind(Control.Tab, InputAction.FocusNext, shift: false, types: true, repeats: true)
        .Bind(Control.Tab, InputAction.FocusPrevious, shift: true, types: true, repeats: true)
        .Bind(Control.M, InputAction.Mute, types: true)
        .Bind(Control.F9, InputAction.Inspector);

    /// <summary>
    /// Enum.GetValues sorts by the enum's values, so the result is in that order and not in the
    /// order of the presses. Expected arrays must be written the same way.
    /// </summary>
    private static InputAction[] Down(InputState state) => Enum.GetValues<InputAction>().Where(state.ActionDown).ToArray();

    [Theory]
    [InlineData(Control.Escape, false, new[] { InputAction.Back })]
    [InlineData(Control.Escape, true, new[] { InputAction.Back })] // bound either way: Shift changes nothing
    [InlineData(Control.South, false, new[] { InputAction.Back })] // a second control for the same action
    [InlineData(Control.Tab, false, new[] { InputAction.FocusNext })]
    [InlineData(Control.Tab, true, new[] { InputAction.FocusPrevious })]
    [InlineData(Control.F9, false, new[] { InputAction.Inspector })]
    public void A_control_presses_the_actions_bound_to_it_for_the_state_of_Shift(Control control, bool shift, InputAction[] expected)
    {
        var state = new InputState();
        Map().Press(control, shift, state);
        Assert.Equal(expected, Down(state));
    }

    [Fact]
    public void An_unbound_control_presses_nothing_and_each_frame_starts_with_none()
    {
        // F9 is bound in the shared map, so this test builds a smaller one in which it has no
        // action.
        var map = new ActionMap<Control>().Bind(Control.Escape, InputAction.Back);
        var state = new InputState();
        map.Press(Control.F9, false, state);
        Assert.Empty(Down(state));

        map.Press(Control.Escape, false, state);
        state.BeginFrame();
        Assert.Empty(Down(state));
    }

    [Fact]
    public void The_map_lists_each_bound_control_once_in_order_and_which_of_them_repeat()
    {
        var map = Map();
        // Seven bindings give six controls: Tab's two collapse into one entry at the place of the
        // first. The order is that of binding, not of the enum, where South comes last.
        Assert.Equal([Control.Escape, Control.South, Control.Space, Control.Tab, Control.M, Control.F9], map.Controls);
        Assert.True(map.Repeats(Control.Tab));
        Assert.False(map.Repeats(Control.Space));
    }

    [Fact]
    public void A_taken_action_is_gone_for_the_readers_after_it_whichever_control_asked()
    {
        var state = new InputState();
        var map = Map();
        map.Press(Control.Escape, false, state);
        map.Press(Control.South, false, state);
        state.PressAction(InputAction.Tap, typing: true);

        // Back went down twice, from Escape and from South, and one take must clear both.
        state.TakeAction(InputAction.Back);
        state.TakeAction(InputAction.Tap);

        Assert.False(state.BackDown);
        Assert.Empty(Down(state));
    }

    // An engine whose scene holds a text field, focused or not.
    private static HeadlessHost WithField(bool focused)
    {
        var host = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent(new Canvas());
            s.CreateObject("field", canvas).AddComponent(new InputField()).Centered<InputField>(0, 0, 300, 60);
        });
        // Focus needs the field to exist, so it is set after the scene is loaded; the step that
        // follows leaves the host between frames, ready for presses.
        if (focused) host.Engine.UI.Focus(host.Find("field")!.GetComponent<InputField>());
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(false, true, new[] { InputAction.Tap, InputAction.FocusNext, InputAction.Mute, InputAction.Inspector })]
    [InlineData(true, true, new[] { InputAction.Inspector })] // the keys that type are the field's
    [InlineData(true, false, new[] { InputAction.Tap, InputAction.FocusNext, InputAction.Mute, InputAction.Inspector })] // a pad's buttons type nothing
    public void While_a_text_field_has_the_typing_the_actions_of_keys_that_type_wait(bool focused, bool fromKeys, InputAction[] seen)
    {
        var host = WithField(focused);
        var input = host.Engine.Input;
        // These presses go straight into the engine's input with no step after them, because the
        // start of a frame would clear them before they are read.
        foreach (var action in new[] { InputAction.Tap, InputAction.FocusNext, InputAction.Mute })
            input.PressAction(action, typing: fromKeys);
        input.PressAction(InputAction.Inspector);

        Assert.Equal(seen, Down(input));

        host.Engine.UI.Focus(null); // the field lets go: the held-back actions are there again in the same frame
        Assert.Equal([InputAction.Tap, InputAction.FocusNext, InputAction.Mute, InputAction.Inspector], Down(input));
    }

    // A hold a test switches on and off.
    private sealed class Hold : IFrameHold
    {
        public bool On;

        public bool HoldsFrame(float realDelta) => On;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hosts_own_actions_are_answered_once_a_press_in_a_frame_the_scenes_run_or_not(bool held)
    {
        var host = WithField(focused: false);
        var hold = new Hold { On = held };
        host.Engine.FrameHold = hold;
        var seenByScene = new List<bool>();
        // Adds one entry for each update the scene gets, so the list shows both how many frames
        // ran and in which of them the action was down.
        host.Scene.CreateObject("game").AddComponent(new Probe { OnUpdate = p => seenByScene.Add(p.Keys.ActionDown(InputAction.FullScreen)) });
        var toggles = 0;
        host.Engine.OnAction(InputAction.FullScreen, () => toggles++);

        host.PressAction(InputAction.FullScreen);
        // Three frames follow a single press: a handler called for each frame instead of each
        // press would make toggles 3.
        host.Step(3);

        Assert.Equal(1, toggles);
        // Held, the scenes hear nothing; running, they see the action too.
        Assert.Equal(held ? Array.Empty<bool>() : [true, false, false], seenByScene);
    }

    [Fact]
    public void A_hosts_action_from_a_key_that_types_waits_while_a_field_has_the_typing_and_a_failing_one_is_logged()
    {
        var host = WithField(focused: true);
        var mutes = 0;
        host.Engine.OnAction(InputAction.Mute, () => mutes++);
        host.Engine.OnAction(InputAction.Inspector, () => throw new InvalidOperationException("no panel"));
        // The second handler for Inspector shows that the throwing one before it does not stop the
        // rest.
        host.Engine.OnAction(InputAction.Inspector, () => mutes += 10);

        host.PressAction(InputAction.Mute, typing: true); // M typed into the field
        host.Step();
        Assert.Equal(0, mutes);

        host.Engine.UI.Focus(null);
        host.PressAction(InputAction.Mute, typing: true);
        host.PressAction(InputAction.Inspector);
        host.Step(2);
        // One mute and one 10 from Inspector make 11. The M typed earlier is not answered late,
        // which would give 12, and the second frame repeats nothing.
        Assert.Equal(11, mutes);
        Assert.Single(host.Log.Errors, e => e.Contains("the Inspector action failed") && e.Contains("no panel"));
    }
}
