/*
 * Presses keys and pad buttons through the DesktopControls bindings and reads back which actions
 * the engine's InputState reports. Each test builds a headless engine whose scene holds a text
 * field, because focus on that field decides whether some keys count as actions or as typing. Down
 * gathers the reported actions, so a comparison with it also catches any that should not be there.
 */
using Brinzo.Desktop.Input;
using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Tests;

/// <summary>The keys and pad buttons of the README's Controls table, as the desktop binds them.</summary>
public class DesktopControlsTests
{
    // An engine whose scene holds a text field, and the field.
    private static (HeadlessHost Host, InputField Field) WithField()
    {
        // Registers a small scene with the field under a canvas, then loads it and steps the
        // engine once before looking the field up by its object's name.
        var host = new HeadlessHost(e => e.Scenes.Register("field", s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent(new Canvas());
            s.CreateObject("name", canvas).AddComponent(new InputField());
        }));
        host.Load("field");
        host.Step();
        return (host, host.Find("name")!.GetComponent<InputField>()!);
    }

    /// <summary>
    /// Tries every InputAction value instead of the expected one alone, so a key that sets off a
    /// second action fails the test.
    /// </summary>
    private static InputAction[] Down(InputState state) => Enum.GetValues<InputAction>().Where(state.ActionDown).ToArray();

    // a key, Shift held or not, what it asks for, and whether it is the name field's while the field has the typing
    [Theory]
    [InlineData(KeyboardKey.Escape, false, InputAction.Back, false)]
    [InlineData(KeyboardKey.Space, false, InputAction.Tap, true)]
    [InlineData(KeyboardKey.Enter, false, InputAction.Confirm, false)]
    [InlineData(KeyboardKey.KpEnter, false, InputAction.Confirm, false)]
    [InlineData(KeyboardKey.Tab, false, InputAction.FocusNext, true)]
    [InlineData(KeyboardKey.Tab, true, InputAction.FocusPrevious, true)]
    [InlineData(KeyboardKey.Up, false, InputAction.FocusUp, true)]
    [InlineData(KeyboardKey.Down, false, InputAction.FocusDown, true)]
    [InlineData(KeyboardKey.Left, false, InputAction.FocusLeft, true)]
    [InlineData(KeyboardKey.Right, false, InputAction.FocusRight, true)]
    [InlineData(KeyboardKey.M, false, InputAction.Mute, true)]
    [InlineData(KeyboardKey.F9, false, InputAction.Inspector, false)]
    [InlineData(KeyboardKey.F11, false, InputAction.FullScreen, false)]
    [InlineData(KeyboardKey.F11, true, InputAction.FullScreen, false)]
    public void Each_key_asks_for_its_action_and_the_keys_that_type_wait_while_the_name_field_has_the_typing(
        KeyboardKey key, bool shift, InputAction action, bool fieldKeepsIt)
    {
        // Shift changes the result only for some keys: Tab turns from FocusNext to FocusPrevious,
        // while F11 asks for FullScreen either way.
        var (host, field) = WithField();
        var input = host.Engine.Input;
        DesktopControls.Keys.Press(key, shift, input);
        Assert.Equal([action], Down(input));

        // Nothing is pressed again and no frame runs between the two reads. Focus alone changes
        // the answer, so ActionDown holds the action back when asked and Press does not drop it.
        host.Engine.UI.Focus(field);
        Assert.Equal(fieldKeepsIt ? [] : [action], Down(input));
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, InputAction.Tap)]
    [InlineData(GamepadButton.MiddleRight, InputAction.Back)]
    [InlineData(GamepadButton.LeftFaceUp, InputAction.FocusUp)]
    [InlineData(GamepadButton.LeftFaceDown, InputAction.FocusDown)]
    [InlineData(GamepadButton.LeftFaceLeft, InputAction.FocusLeft)]
    [InlineData(GamepadButton.LeftFaceRight, InputAction.FocusRight)]
    public void Each_pad_button_asks_for_its_action_also_while_the_name_field_has_the_typing(GamepadButton button, InputAction action)
    {
        var (host, field) = WithField();
        // The field has the focus before the press. A pad cannot type, so FocusUp from the pad
        // gets through where the Up key's FocusUp is held back.
        host.Engine.UI.Focus(field);
        DesktopControls.Pad.Press(button, shiftHeld: false, host.Engine.Input);
        Assert.Equal([action], Down(host.Engine.Input));
    }

    [Fact]
    public void Keys_the_game_does_not_answer_ask_for_nothing()
    {
        // The field is left without focus, so an empty result means that the keys have no binding
        // and not that their actions were held back.
        var (host, _) = WithField();
        foreach (var key in new[] { KeyboardKey.A, KeyboardKey.F1, KeyboardKey.Backspace, KeyboardKey.Home })
            DesktopControls.Keys.Press(key, false, host.Engine.Input);
        Assert.Empty(Down(host.Engine.Input));
    }
}
