using Kalvora.Platform.Store;

namespace Kalvora.Blast;

/// <summary>The game's stored progress: unlocked level, stars and best scores, owned boosters, switches.</summary>
public static class BlastProgress
{
    public const int LevelCount = 30;
    public const string NumLives = "num_lives", NextLifeTime = "next_life_time", NumCoins = "num_coins", NextLevelKey = "next_level";
    public const string SoundEnabled = "sound_enabled", MusicEnabled = "music_enabled", NotificationsEnabled = "notifications_enabled";
    public const string AvatarSelected = "avatar_selected";

    public static string StarsKey(int level) => "level_stars_" + level;
    public static string ScoreKey(int level) => "level_score_" + level;
    public static string BoostersKey(BoosterType t) => "num_boosters_" + (int)t;

    /// <summary>The highest unlocked level; 0 (absent) counts as 1.</summary>
    public static int NextLevel
    {
        get { int n = Prefs.GetInt(NextLevelKey, 0); return n < 1 ? 1 : n; }
    }

    /// <summary>Unlocks the level after <paramref name="levelId"/> when that level was the highest one; true when it did.</summary>
    public static bool RaiseNextLevel(int levelId)
    {
        if (levelId != NextLevel) return false;
        Prefs.SetInt(NextLevelKey, levelId + 1);
        return true;
    }

    public static int Stars(int level) => Prefs.GetInt(StarsKey(level), 0);
    public static int BestScore(int level) => Prefs.GetInt(ScoreKey(level), 0);

    public static int StarsFor(Level level, int score) =>
        score >= level.score3 ? 3 : score >= level.score2 ? 2 : score >= level.score1 ? 1 : 0;

    /// <summary>Keeps the best stars and the best score of a level; neither is ever lowered.</summary>
    public static void RecordResult(int level, int stars, int score)
    {
        if (stars > Stars(level)) Prefs.SetInt(StarsKey(level), stars);
        if (score > BestScore(level)) Prefs.SetInt(ScoreKey(level), score);
    }

    public static int Boosters(BoosterType t) => Prefs.GetInt(BoostersKey(t), 0);
    public static void SetBoosters(BoosterType t, int n) => Prefs.SetInt(BoostersKey(t), Math.Max(0, n));

    public static bool SoundOn => Prefs.GetInt(SoundEnabled, 1) == 1;
    public static bool MusicOn => Prefs.GetInt(MusicEnabled, 1) == 1;

    /// <summary>Forgets the unlocked level and the stars of every level.</summary>
    public static void ResetProgress()
    {
        Prefs.SetInt(NextLevelKey, 0);
        for (int i = 1; i <= LevelCount; i++) Prefs.DeleteKey(string.Format("level_stars_{0}", i));
    }
}
