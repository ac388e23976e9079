using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The splash scene's only script: moves on to the main scene after a fixed pause.</summary>
public sealed class LoadingScript : Behaviour
{
    /// <summary>Seconds of game time the splash shows.</summary>
    internal const float Delay = 3f;

    protected override void Start() => Invoke(LoadMainScene, Delay);

    private void LoadMainScene() => SceneManager.LoadScene("MainScene");
}
