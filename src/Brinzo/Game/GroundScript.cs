using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The floor: marks balls that touched it, and an unscored ball that lands breaks the combo.</summary>
public sealed class GroundScript : Behaviour
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var ball = collision.GameObject;
        var tag = ball.Tag;
        if (!tag.Contains("ball") || tag == "balltouched") return;
        if (!tag.Contains("scored") && GameManager.Instance is { } game) game.combocount = 0;
        ball.Tag = "balltouched";
    }
}
