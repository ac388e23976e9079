using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The new-game button: the main scene afresh from stage 1 with score 0.</summary>
public sealed class Restart : Behaviour
{
    public void RestartGame() => FromStageOne(Engine);

    /// <summary>Stage 1 with score 0 and the main scene afresh (next frame): a new game, or a new player's first.</summary>
    internal static void FromStageOne(GameEngine engine)
    {
        engine.Prefs.SetInt(PrefKeys.Level, 1);
        if (MainManager.Instance is { } carry)
        {
            carry.stageno = 1;
            carry.lastlevelscore = 0;
        }
        engine.Scenes.LoadScene(engine.Scenes.ActiveSceneName);
    }
}
