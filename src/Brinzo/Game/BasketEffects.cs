using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// What a basket of any value looks like at the hoop: a "+N" rising from the rim, the net swinging and a few
/// sparks from the rim. Looks only, on the game clock: no rule, label or timing of the game depends on them.
/// </summary>
public sealed class BasketEffects : Behaviour
{
    public WorldLabel? rising;
    public Tween? risingTween;
    public Tween? netSwing;
    public ParticleBurst? sparks;

    /// <summary>Plays the effects of one basket of the given point value ("1", "3", ...).</summary>
    public void Play(string point)
    {
        if (rising is not null) rising.Text = "+" + point;
        risingTween?.Play();
        netSwing?.Play();
        sparks?.Emit();
    }
}
