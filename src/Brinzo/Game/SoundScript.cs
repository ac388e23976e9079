using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>A court part that sounds when a ball hits it; the sound is the one named by this object's tag.</summary>
public sealed class SoundScript : Behaviour
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        try
        {
            if (collision.GameObject.Name.Contains("Ball")) AudioScript.Instance?.PlaySound(Object.Tag);
        }
        catch (Exception)
        {
            // A contact sound is decoration; a failure must not reach the physics step.
        }
    }
}
