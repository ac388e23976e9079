namespace Brinzo.EndToEnd.Tests;

/// <summary>
/// The tests that run the game in this process: its behaviours keep static instances (GameManager, MainManager,
/// Timer, ...), so these run one at a time; the tests of other processes run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStatics
{
    public const string Name = "the game's static instances";
}
