using Brinzo.Engine;

namespace Brinzo.Game;

// Effects that change no rule: the look of a basket, pop-ups that scale in rather than blink.
public partial class GameManager
{
    /// <summary>The hoop's effects, played at every basket that counts.</summary>
    public BasketEffects? basketEffects;

    /// <summary>Plays the tween on a pop-up just shown, if it has one; showing and hiding stay as they were.</summary>
    private static void PopIn(SceneObject? popUp) => popUp?.GetComponent<Tween>()?.Play();
}
