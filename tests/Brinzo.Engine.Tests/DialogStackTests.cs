/*
 * Follows the UI's list of open dialogs as objects are shown, hidden, destroyed, cloned and
 * reloaded, and checks who receives the back key. Host builds a scene with three hidden dialogs
 * and a game probe; each dialog's handler writes its name to _backs, and the probe writes to
 * _gameHeard at each update. Back presses the key and runs one frame, after which the two lists
 * tell who had it. Tests change visibility through SetActive and read the stack with Open.
 */
namespace Brinzo.Engine.Tests;

/// <summary>The UI's stack of open dialogs: the one shown last is on top and has the back key before anything else.</summary>
public class DialogStackTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so both lists start empty.
    /// </summary>
    private readonly List<string> _backs = new();
    private readonly List<bool> _gameHeard = new();

    // Three dialogs (a, b, and c inside a hidden holder), all hidden, and a game that notes whether it heard the back key.
    private HeadlessHost Host()
    {
        var host = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent(new Canvas());
            foreach (var name in new[] { "a", "b" }) Dialog(s, canvas, name);
            // The dialog c is switched on itself but sits under a hidden parent, so only showing
            // the holder opens it.
            var holder = s.CreateObject("holder", canvas);
            holder.SetActive(false);
            Dialog(s, holder, "c").SetActive(true);
            s.CreateObject("game").AddComponent(new Probe { OnUpdate = p => _gameHeard.Add(p.Keys.BackDown) });
        });
        host.Step();
        return host;
    }

    private SceneObject Dialog(Scene scene, SceneObject parent, string name)
    {
        var obj = scene.CreateObject(name, parent);
        // The handler notes the press and leaves the dialog open, so a test decides itself when
        // one closes.
        obj.AddComponent(new Dialog { OnBack = () => _backs.Add(name) });
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Names run from the bottom of the stack to the top: the last is the one that gets the back
    /// key.
    /// </summary>
    private static string[] Open(HeadlessHost host) => host.Engine.UI.OpenDialogs.Select(d => d.Name).ToArray();

    private void Back(HeadlessHost host)
    {
        // Cleared first, so that the list holds just the one entry of the frame stepped here.
        _gameHeard.Clear();
        host.PressAction(InputAction.Back);
        host.Step();
    }

    [Fact]
    public void The_dialog_shown_last_takes_the_back_key_and_the_game_hears_it_only_when_none_is_open()
    {
        var host = Host();
        Back(host);
        Assert.Equal([true], _gameHeard);
        Assert.Empty(_backs);

        // Shown in the reverse of the order they were made, to prove that showing decides the
        // place.
        host.Find("b")!.SetActive(true);
        host.Find("a")!.SetActive(true);
        Assert.Equal(["b", "a"], Open(host));
        Assert.Equal("a", host.Engine.UI.TopDialog?.Name);

        Back(host);
        Assert.Equal(["a"], _backs);
        Assert.Equal([false], _gameHeard);
    }

    [Fact]
    public void A_dialog_hidden_by_itself_or_with_its_parent_leaves_the_stack_and_one_shown_again_goes_on_top()
    {
        var host = Host();
        host.Find("a")!.SetActive(true);
        host.Find("b")!.SetActive(true);
        host.Find("holder")!.SetActive(true);
        Assert.Equal(["a", "b", "c"], Open(host));

        host.Find("holder")!.SetActive(false);
        // With c gone along with its holder, a leaves [a, b] and comes back above b.
        host.Find("a")!.SetActive(false);
        host.Find("a")!.SetActive(true);
        Assert.Equal(["b", "a"], Open(host));

        // The dialog does not close itself here: it stays on top and takes the next press too.
        Back(host);
        Back(host);
        Assert.Equal(["a", "a"], _backs);
    }

    [Fact]
    public void A_destroyed_dialog_leaves_the_stack_and_a_new_scene_starts_with_none()
    {
        var host = Host();
        host.Find("a")!.SetActive(true);
        host.Find("b")!.SetActive(true);
        host.Engine.Destroy(host.Find("b")!);
        // Destroy is deferred, so a step must pass before b is off the stack.
        host.Step();
        Assert.Equal(["a"], Open(host));

        host.Engine.Scenes.LoadScene("test");
        host.Step();
        Assert.Empty(Open(host));
    }

    [Fact]
    public void A_dialog_added_to_a_shown_object_is_open_at_once_and_a_clone_of_a_hidden_one_only_once_shown()
    {
        var host = Host();
        var sheet = host.Scene.CreateObject("sheet");
        sheet.AddComponent(new Dialog());
        Assert.Equal(["sheet"], Open(host));

        var template = SceneObject.CreateTemplate("template");
        template.AddComponent(new Dialog());
        // The clone takes over the hidden state, so it stays off the stack until it is shown
        // itself.
        template.SetActive(false);
        var copy = host.Scene.Instantiate(template);
        Assert.Equal(["sheet"], Open(host));
        copy.SetActive(true);
        Assert.Equal(["sheet", "template(Clone)"], Open(host));
    }

    [Fact]
    public void A_dialog_with_nothing_to_do_still_keeps_the_back_key_and_a_failing_one_is_logged()
    {
        var host = Host();
        // It has no OnBack, yet being open is enough to keep the key from the game.
        host.Scene.CreateObject("quiet").AddComponent(new Dialog());
        Back(host);
        Assert.Equal([false], _gameHeard);

        // Opens above the quiet dialog and so gets the next press; its exception is logged, and
        // the key still does not fall through to the game.
        host.Scene.CreateObject("broken").AddComponent(new Dialog { OnBack = () => throw new InvalidOperationException("stuck") });
        Back(host);
        Assert.Equal([false], _gameHeard);
        Assert.Single(host.Log.Errors, e => e.Contains("dialog 'broken' failed on the back key") && e.Contains("stuck"));
    }
}
