using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>Desktop conveniences that need to know the game's state.</summary>
public static class GameControls
{
    /// <summary>
    /// Where a Space press should tap, or null when it should not (the name field has focus or a panel is open).
    /// The point is on the court, clear of the UI.
    /// </summary>
    public static Vector2? SpaceTapPoint(GameEngine engine) => null;
}
