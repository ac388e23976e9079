using Brinzo.Engine;

namespace Brinzo.Runs;

/// <summary>The kinds of event a run's recording notes, and the stored values a run begins with.</summary>
public static class RunEvents
{
    /// <summary>The game ended: the time was out and no ball was in play.</summary>
    public const byte GameOver = 1;

    /// <summary>A continue spent one energy, which came from outside the run (the rating link).</summary>
    public const byte EnergyContinue = 2;

    /// <summary>A rewarded ad paid out, and the scene loads again to go on.</summary>
    public const byte RewardedContinue = 3;

    /// <summary>The window lost its focus and the game paused.</summary>
    public const byte FocusPause = 4;

    /// <summary>A tap on the court launched or shot a ball: each throw is pinned to the frame the game took it in.</summary>
    public const byte Throw = 5;

    /// <summary>What the set-up of a run reads from the store: the name (none opens the name entry) and the best (the first game's hint).</summary>
    public static readonly IReadOnlyList<(string Key, PreferenceType Type)> StoredAtStart =
    [
        (Game.PrefKeys.PlayerName, PreferenceType.String),
        (Game.PrefKeys.BestScore, PreferenceType.Float),
    ];

    public static string Name(byte kind) => kind switch
    {
        GameOver => "game over",
        EnergyContinue => "continue by energy",
        RewardedContinue => "continue by a rewarded ad",
        FocusPause => "pause on losing focus",
        Throw => "throw",
        _ => $"event {kind}",
    };
}
