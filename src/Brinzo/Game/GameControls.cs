using System.Numerics;
using Brinzo.Engine;
using Brinzo.Social;

namespace Brinzo.Game;

/// <summary>Where a key may tap the court, given the game's state and the widgets over the court.</summary>
public static class GameControls
{
    // Where a key tap may land, as shares of the window: the centre first, then around it on the court.
    private static readonly Vector2[] Candidates =
    [
        new(0.5f, 0.5f), new(0.5f, 0.6f), new(0.4f, 0.5f), new(0.6f, 0.5f), new(0.5f, 0.4f),
        new(0.3f, 0.6f), new(0.7f, 0.6f), new(0.5f, 0.75f),
    ];

    /// <summary>
    /// Where a Space press should tap, or null when it should not: no game is running, the name field has
    /// focus, or a panel is open. The point is on the court, clear of the UI.
    /// </summary>
    public static Vector2? SpaceTapPoint(GameEngine engine)
    {
        if (engine.UI.Focused is not null) return null;
        var game = GameManager.Instance;
        if (game is null || game.Object.IsDestroyed || !ReferenceEquals(game.EngineOrNull, engine)) return null;
        if (PanelOpen(game)) return null;

        var w = engine.Platform.ScreenWidth;
        var h = engine.Platform.ScreenHeight;
        if (w <= 0 || h <= 0) return null;
        foreach (var c in Candidates)
        {
            var p = new Vector2(c.X * w, c.Y * h);
            if (engine.UI.HitTest(p) is null) return p;
        }
        return null;
    }

    /// <summary>Whether one of the game's panels, or the share sheet, is open over the court.</summary>
    public static bool PanelOpen(GameManager game) =>
        AnyShown(game.panelGameOver, game.panelMissionComplete, game.panelExitMenu, game.panelScoreBoard, game.panelBalls,
            game.panelEnterName, game.panelResetConfirm, game.panelSettings)
        || (game.Object.Scene is { } scene && ShareSheetPanel.IsOpen(scene));

    /// <summary>
    /// The focus, the keys' or the pad's, goes with the panels it was shown on: to the first button of the panel a
    /// press opened, and away once play goes on. Called every frame and straight after a press.
    /// </summary>
    public static void FollowFocus(GameEngine engine, GameManager game)
    {
        if (PanelOpen(game)) engine.UI.KeepButtonFocus();
        else engine.UI.ClearButtonFocus();
    }

    // A span, not an array: the pad controls ask every frame, and this allocates nothing.
    private static bool AnyShown(params ReadOnlySpan<SceneObject?> panels)
    {
        foreach (var p in panels)
            if (p is not null && p.ActiveInHierarchy) return true;
        return false;
    }
}
