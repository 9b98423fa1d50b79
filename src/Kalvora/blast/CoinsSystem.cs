/*
 * Reads and changes the shared gold in GameData.GoldCount, and passes the new total to the
 * subscribed callbacks after each change made here.
 */
using Kalvora.Hub;

namespace Kalvora.Blast;

/// <summary>The game's coins are the collection's shared gold.</summary>
public sealed class CoinsSystem
{
    public Action<int> onCoinsUpdated;

    public int Coins => GameData.GoldCount;

    public void Subscribe(Action<int> callback) => onCoinsUpdated += callback;
    public void Unsubscribe(Action<int> callback) => onCoinsUpdated -= callback;

    public void BuyCoins(int amount)
    {
        GameData.GoldCount += amount;
        onCoinsUpdated?.Invoke(GameData.GoldCount);
    }

    /// <summary>Takes coins; the wallet never goes below 0.</summary>
    public void SpendCoins(int amount)
    {
        // Spending 50 from 30 leaves 0 with no sign of the shortfall, so a caller that cares
        // compares Coins with the price first.
        GameData.GoldCount = Math.Max(GameData.GoldCount - amount, 0);
        onCoinsUpdated?.Invoke(GameData.GoldCount);
    }

    public static string Format(int coins) => coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
}
