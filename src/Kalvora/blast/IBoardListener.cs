namespace Kalvora.Blast;

/// <summary>
/// What the board screen shows of the rules' steps. The rules have already changed the board when a call
/// arrives; a listener animates, plays sounds and opens popups, and never changes the board itself.
/// </summary>
public interface IBoardListener
{
    /// <summary>A new entity at a cell; <paramref name="dropRows"/> &gt; 0 means it enters that many rows above the board and falls in.</summary>
    void OnTileCreated(TileEntity entity, int idx, int dropRows) { }
    /// <summary>The entity leaves the board (its particles play); it goes back to its pool right after.</summary>
    void OnTileDestroyed(TileEntity entity, int idx) { }
    /// <summary>An entity taken off a cell without an explosion (replaced by a booster or regenerated).</summary>
    void OnTileRemoved(TileEntity entity, int idx) { }
    void OnTileMoved(TileEntity entity, int from, int to) { }
    void OnIceCreated(Blocker ice, int idx) { }
    void OnIceBroken(Blocker ice, int idx) { }
    void OnBoosterCreated(Booster booster, int idx) { }
    void OnBoosterFx(Booster booster, int idx) { }
    void OnFloatingScore(int idx, int amount) { }
    void OnScoreChanged(int score) { }
    void OnLimitChanged(int limit) { }
    void OnGoalsChanged() { }
    void OnNoMatches(int idx) { }
    void OnHint(List<int> cells) { }
    void OnHintReset(List<int> cells) { }
    void OnSound(string clip) { }
    void OnOpenPopup(string path) { }
    void OnRequestInterstitial() { }
    void OnBoosterModeChanged(bool on) { }
}
