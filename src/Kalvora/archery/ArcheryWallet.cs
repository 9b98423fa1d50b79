using Kalvora.Hub;
using Kalvora.Platform.Store;

namespace Kalvora.Archery;

/// <summary>
/// Every change of the archery game's stored values that touches more than one key, each as one store
/// transaction: a crash keeps all of a change or none of it.
/// </summary>
public static class ArcheryWallet
{
    /// <summary>A level's coins into the shared wallet and the best result, won or lost.</summary>
    public static void EndOfLevel(int coins)
    {
        Prefs.Transaction(() =>
        {
            GameData.GoldCount += coins;
            if (GameData.Game2Score < coins) GameData.Game2Score = coins;
        });
    }

    /// <summary>Pays for a character and marks it bought; false (nothing changed) when the wallet is short.</summary>
    public static bool BuyCharacter(int index, int price)
    {
        if (index <= 0 || IsBought(index) || GameData.GoldCount < price) return false;
        return Prefs.Transaction(() =>
        {
            GameData.GoldCount -= price;
            Prefs.SetInt(MainMenu.CharacterKey + index, 1);
        });
    }

    public static bool IsBought(int index) => index == 0 || Prefs.GetInt(MainMenu.CharacterKey + index, 0) != 0;
}
