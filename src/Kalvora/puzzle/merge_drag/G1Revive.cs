#nullable enable
using System.Globalization;
using Kalvora.Platform.UI;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// Revives of the drag puzzle. A revive that is paid for changes the wallet, the saved game and the
/// queue; all of it is written as one store transaction, so a crash keeps the diamonds and the old
/// queue, or the new queue without the diamonds, never half of it.
/// </summary>
public static class G1Revive
{
    /// <summary>Pays price (0 for a free revive) and refills the queue; false when the balance does not cover it.</summary>
    public static bool PayAndRevive(int price, int gameId = 1)
    {
        var gm = GM.GetInstance();
        if (!gm.isFullGEM(price)) return false;
        var model = Game1DataLoader.GetInstance();
        var queueBefore = model == null ? null : new List<int>(model.BloodList);
        bool done = Prefs.Transaction(() =>
        {
            gm.SetSavedGameID(gameId);
            if (price > 0) gm.ConsumeGEM(price);
            model?.FillLife(false);
        });
        if (!done)
        {
            // The store kept the old queue; so does the board on screen.
            if (model != null && queueBefore != null)
                for (int i = 0; i < queueBefore.Count; i++) model.BloodList[i] = queueBefore[i];
            return false;
        }
        model?.DoFillLife?.Invoke();
        return true;
    }

    /// <summary>Score and record as the result dialogs show them: plain up to 999, grouped in thousands from 1000.</summary>
    public static string FormatScore(int value) => value <= 999
        ? value.ToString(CultureInfo.InvariantCulture)
        : value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Shows a score as <see cref="FormatScore(int)"/> writes it, in the text's own characters.</summary>
    public static void ShowScore(Text text, int value)
    {
        Span<char> chars = stackalloc char[16];
        value.TryFormat(chars, out int length, value <= 999 ? default : "#,0", CultureInfo.InvariantCulture);
        text.SetChars(chars[..length]);
    }
}
