/*
 * Each update hands the wallet's gold to numChange, which points at isChange, and a value unlike
 * coins starts a CountTo routine on the text. The coins field therefore holds the last target, not
 * the number on screen, so one change starts one count. OnStart must fetch the text before its
 * first check, since that check may start the count.
 */
using System.Collections;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Hub;

/// <summary>Tells whether the gold count differs from the one shown, starting the count when it does.</summary>
public delegate bool IsCoinsChange(int num);

/// <summary>The gold counter: counts from the shown value to the wallet's value whenever the wallet changes.</summary>
public sealed class CoinsEvent : Component
{
    public IsCoinsChange numChange;
    public int coins;
    public Text text;

    protected internal override void OnStart()
    {
        text = GetComponent<Text>();
        numChange = isChange;
        numChange(GameData.GoldCount);
    }

    protected internal override void OnUpdate() => numChange?.Invoke(GameData.GoldCount);

    bool isChange(int num)
    {
        if (num == coins) return false;
        coins = num;
        AddCoinText(text, num, 10, 0.1f);
        Log.Line("金币发生改变。");
        return true;
    }

    public void AddCoinText(Text coinText, int coinValue, int changeCount, float spaceTime) =>
        StartRoutine(CountTo(coinText, coinValue, changeCount, spaceTime));

    static IEnumerator CountTo(Text coinText, int coinValue, int changeCount, float spaceTime)
    {
        if (coinText == null) yield break;
        int start = 0;
        var shown = coinText.Value;
        if (!string.IsNullOrEmpty(shown) && !int.TryParse(shown, out start))
        {
            Log.Line($"The gold text \"{shown}\" is not a number; counting from 0.");
            start = 0;
        }
        // Dividing 1f keeps the fraction that whole-number division would drop. From 100 to 300 in
        // 10 changes the step is 20; when gold falls the step is negative.
        float step = 1f / changeCount * (coinValue - start);
        float value = start;
        var wait = new WaitSeconds(spaceTime);
        for (int i = 0; i < changeCount; i++)
        {
            value += step;
            coinText.Value = ((int)value).ToString();
            yield return wait;
        }
        // Truncation and float rounding can leave the last step off target, so the exact total is
        // written last.
        coinText.Value = coinValue.ToString();
    }
}
