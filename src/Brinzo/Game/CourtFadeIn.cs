using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The splash fades into the court: a cover of the splash's colour that clears after the splash only.</summary>
public sealed class CourtFadeIn : Behaviour
{
    /// <summary>The scene after which the court fades in.</summary>
    public string afterScene = "";

    public Tween? fade;

    protected override void Start()
    {
        if (SceneManager.PreviousSceneName == afterScene && fade is not null) fade.Play();
        else Object.SetActive(false);
    }

    protected override void Update()
    {
        if (fade is { IsPlaying: false }) Object.SetActive(false);
    }
}
