using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>Shows the gallery pictures of the balls of the stages reached so far, once, when it starts.</summary>
public sealed class StageBallsScript : Behaviour
{
    public SceneObject? stageBall1;
    public SceneObject? stageBall2;
    public SceneObject? stageBall3;
    public SceneObject? stageBall4;
    public SceneObject? stageBall5;
    public SceneObject? stageBall6;
    public SceneObject? stageBall7;
    public SceneObject? stageBall8;
    public SceneObject? stageBall9;
    public SceneObject? stageBall10;

    protected override void Start()
    {
        var n = MainManager.Instance?.stageno ?? 1;
        SceneObject?[] balls =
        [
            stageBall1, stageBall2, stageBall3, stageBall4, stageBall5,
            stageBall6, stageBall7, stageBall8, stageBall9, stageBall10,
        ];
        // Outside 1..10 (0 or below, 11 and above) every ball shows.
        var count = n is >= 1 and <= 10 ? n : balls.Length;
        for (var i = 0; i < count; i++) balls[i]?.SetActive(true);
    }
}
