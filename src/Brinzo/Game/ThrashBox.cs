using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The out-of-play box: a ball that enters it is hidden, which hands it back to its pool.</summary>
public sealed class ThrashBox : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Object.Tag.Contains("ball")) other.Object.SetActive(false);
    }
}
