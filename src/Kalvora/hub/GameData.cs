using Kalvora.Platform.Store;

namespace Kalvora.Hub;

/// <summary>
/// The store every game shares: the gold wallet, the sound flag and the best score of each game.
/// Loaded together on first touch; afterwards memory is authoritative and every assignment is one
/// store write. A write that fails leaves memory as it was, and a rolled-back transaction makes the
/// next touch read the store again, so memory never holds what the store does not.
/// </summary>
public static class GameData
{
    static bool s_loaded;

    static GameData() => Prefs.RolledBack += () => s_loaded = false;
    static int _goldCount, _isPlaying, _game1Score, _game2Score, _game3Score, _game4Score;

    static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        // A wallet is never below zero, whatever the file says.
        _goldCount = Math.Max(0, Prefs.GetInt(nameof(_goldCount), 0));
        _isPlaying = Prefs.GetInt(nameof(_isPlaying), 0);
        _game1Score = Prefs.GetInt(nameof(_game1Score), 0);
        _game2Score = Prefs.GetInt(nameof(_game2Score), 0);
        _game3Score = Prefs.GetInt(nameof(_game3Score), 0);
        _game4Score = Prefs.GetInt(nameof(_game4Score), 0);
    }

    /// <summary>Forgets the loaded values so the next touch reads the store again (a new process, in tests).</summary>
    public static void ResetForNewProcess() => s_loaded = false;

    public static int GoldCount
    {
        get { EnsureLoaded(); return _goldCount; }
        set { EnsureLoaded(); if (Prefs.SetInt(nameof(_goldCount), value)) _goldCount = value; }
    }

    /// <summary>Adds gold (or takes it, for a negative amount); the total stops at the largest whole number instead of wrapping.</summary>
    public static void AddGold(int amount) =>
        GoldCount = (int)Math.Clamp((long)GoldCount + amount, 0, int.MaxValue);

    public static int IsPlaying
    {
        get { EnsureLoaded(); return _isPlaying; }
        set { EnsureLoaded(); if (Prefs.SetInt(nameof(_isPlaying), value)) _isPlaying = value; }
    }

    public static int Game1Score
    {
        get { EnsureLoaded(); return _game1Score; }
        set { EnsureLoaded(); if (Prefs.SetInt(nameof(_game1Score), value)) _game1Score = value; }
    }

    public static int Game2Score
    {
        get { EnsureLoaded(); return _game2Score; }
        set { EnsureLoaded(); if (Prefs.SetInt(nameof(_game2Score), value)) _game2Score = value; }
    }

    public static int Game3Score
    {
        get { EnsureLoaded(); return _game3Score; }
        set { EnsureLoaded(); if (Prefs.SetInt(nameof(_game3Score), value)) _game3Score = value; }
    }

    public static int Game4Score
    {
        get { EnsureLoaded(); return _game4Score; }
        set { EnsureLoaded(); if (Prefs.SetInt(nameof(_game4Score), value)) _game4Score = value; }
    }
}
