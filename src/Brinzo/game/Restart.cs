using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The new-game button: the main scene afresh from stage 1 with score 0.</summary>
public sealed class Restart : Behaviour
{
    public void RestartGame()
    {
        Prefs.SetInt(PrefKeys.Level, 1);
        if (MainManager.Instance is { } carry)
        {
            carry.stageno = 1;
            carry.lastlevelscore = 0;
        }
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }
}
