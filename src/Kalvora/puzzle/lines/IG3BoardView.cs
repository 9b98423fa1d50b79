namespace Kalvora.Puzzle.Lines;

/// <summary>What the board model asks of the view on its scene object (the board manager, or a test's stand-in).</summary>
public interface IG3BoardView
{
    void ShowVictory();
    void PlayHandAnimation(int step);
    void StopHandAnimation();
    void DestroyMap();
}

