namespace Kalvora.Puzzle.Hub;

/// <summary>
/// What the game list asks of a game's panel ("Prefabs/G001", "Prefabs/G002", "Prefabs/G00301"): a component
/// on the panel's root that starts a new game when the panel is shown again. A new panel of game 1 or 2
/// starts or restores its game by itself; game 3 is also asked for its level when it is created.
/// </summary>
public interface IPuzzleGamePanel
{
    /// <summary>Starts a new game; value is the line puzzle's level id (game 3), unused by games 1 and 2.</summary>
    void StartNewGame(int value);
}

/// <summary>The shop page's component: the hub opens the shop in mode 1.</summary>
public interface IShopPage
{
    void SetShopMode(int mode);
}
