using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// Buttons that stay in sight under the panels (the HUD's): each is dimmed, and takes no press, while something
/// lies over it, so that a button that cannot answer does not look as if it would.
/// </summary>
public sealed class CoveredButtons : Behaviour
{
    public Button[] buttons = [];

    protected override void Update()
    {
        foreach (var button in buttons)
            button.Interactable = Engine.UI.IsUncovered(button);
    }
}
