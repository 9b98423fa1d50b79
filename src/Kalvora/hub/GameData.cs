using Kalvora.Platform.Store;

namespace Kalvora.Hub;

/// <summary>
/// The store every game shares: the gold wallet, the sound flag and the best score of each game.
/// Loaded together on first touch; afterwards memory is authoritative and every assignment is one
/// store write. A write that fails leaves memory as it was, and a rolled-back transaction makes the
/// next touch read the store again, so memory never holds what the store does not. Each game's best
/// score lives under the key its record names.
/// </summary>
public static class GameData
{
    static bool s_loaded;

    static GameData() => Prefs.RolledBack += () => s_loaded = false;
    static int _goldCount, _isPlaying;
    static readonly int[] s_bestScores = new int[GameRecords.Count];

    static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        // A wallet is never below zero, whatever the file says.
        _goldCount = Math.Max(0, Prefs.GetInt(nameof(_goldCount), 0));
        _isPlaying = Prefs.GetInt(nameof(_isPlaying), 0);
        for (int i = 0; i < s_bestScores.Length; i++) s_bestScores[i] = Prefs.GetInt(GameRecords.All[i].BestScoreKey, 0);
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

    /// <summary>Best score of game <paramref name="number"/>; 0 for a number without a game.</summary>
    public static int BestScore(int number)
    {
        EnsureLoaded();
        return GameRecords.Get(number) == null ? 0 : s_bestScores[number - 1];
    }

    /// <summary>Stores the best score of game <paramref name="number"/> as given (the game compares first).</summary>
    public static void SetBestScore(int number, int value)
    {
        var record = GameRecords.Get(number) ?? throw new ArgumentOutOfRangeException(nameof(number), number, "No game has this number.");
        EnsureLoaded();
        if (Prefs.SetInt(record.BestScoreKey, value)) s_bestScores[number - 1] = value;
    }

    public static int Game1Score { get => BestScore(1); set => SetBestScore(1, value); }
    public static int Game2Score { get => BestScore(2); set => SetBestScore(2, value); }
    public static int Game3Score { get => BestScore(3); set => SetBestScore(3, value); }
    public static int Game4Score { get => BestScore(4); set => SetBestScore(4, value); }
}
