using Kalvora.Hub;
using Kalvora.Platform.Store;

namespace Kalvora.Tower;

/// <summary>
/// Every change of the game's stored values that touches more than one key, each as one store
/// transaction: a crash keeps all of a change or none of it.
/// </summary>
public static class TowerWallet
{
    public const string UnlockedColorKey = "Unlocked Color";

    /// <summary>A won level: best score, the run's gold and the next level number together.</summary>
    public static void Win(int score)
    {
        Prefs.Transaction(() =>
        {
            if (GameData.Game1Score < score) GameData.Game1Score = score;
            GameData.GoldCount += score;
            Prefs.SetInt(LevelLoader.LevelKey, Prefs.GetInt(LevelLoader.LevelKey, 0) + 1);
        });
    }

    /// <summary>Pays for a colour and unlocks it; false (nothing changed) when the wallet is short.</summary>
    public static bool BuyColor(int index, int price)
    {
        if (GameData.GoldCount < price) return false;
        return Prefs.Transaction(() =>
        {
            GameData.GoldCount -= price;
            Prefs.SetInt(UnlockedColorKey + index, 1);
        });
    }

    public static void UnlockColorFree(int index) => Prefs.SetInt(UnlockedColorKey + index, 1);

    public static bool IsUnlocked(int index) => index == 0 || Prefs.GetInt(UnlockedColorKey + index, 0) == 1;
}
