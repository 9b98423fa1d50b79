using System.Numerics;
using System.Text.RegularExpressions;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Ads;
using Monetize;

namespace Kalvora.Hub;

public enum ButtonType { Lock = 0, Unlock = 1 }

/// <summary>
/// One game's button on the hub. Its object name carries the game number (its only digits) and is the store
/// key of its unlock state. Locked: shows the lock and price, and buys the game with gold (or opens the
/// rewarded-unlock window when gold is short). Unlocked: enters the game.
/// </summary>
public sealed partial class GameButton : Component
{
    public ButtonType buttonType;
    public SceneObject lockImage;
    public Text goldText;
    public SceneObject hintWin;
    public int goldSelf = 300;
    public Text maxScore;
    public MainMenuControl mainMenu;
    public Button button;

    [GeneratedRegex("[^0-9]+")]
    private static partial Regex NonDigits();

    /// <summary>The game number taken from the object name.</summary>
    public string GameNumber => NonDigits().Replace(SceneObject.Name, "");

    protected internal override void OnStart()
    {
        mainMenu = SceneObject.FindFirst<MainMenuControl>();
        InitButtonType();
        UpdateButtonType();
        InitOnClick();
        InitButtonEvent();
        SetMaxScore();
    }

    public void InitButtonType() =>
        buttonType = Prefs.GetInt(SceneObject.Name, 0) != 0 ? ButtonType.Unlock : ButtonType.Lock;

    public void UpdateButtonType()
    {
        if (lockImage == null)
        {
            Log.Line("请给按钮拖入小锁图片。");
            return;
        }
        if (buttonType == ButtonType.Unlock)
        {
            lockImage.SetActive(false);
            return;
        }
        lockImage.SetActive(true);
        if (goldText == null) Log.Line("请拖入显示解锁价格的文本。");
        else goldText.Value = goldSelf.ToString();
    }

    void InitOnClick()
    {
        button = GetComponent<Button>();
        if (button == null)
        {
            Log.Line("未找到自身的按钮组件。");
            return;
        }
        button.OnClick.AddListener(OnClickBuy);
    }

    void InitButtonEvent()
    {
        if (button == null) return;
        var trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        trigger.Add(PointerEventType.PointerEnter, ButtonEnter);
    }

    public void ChangeButtonType() => Prefs.SetInt(SceneObject.Name, 1);

    public void SetMaxScore()
    {
        string number = GameNumber;
        if (maxScore == null)
        {
            Log.Line("请拖入分数组件。");
            return;
        }
        // Only a name whose digits are exactly a game's number shows a score ("01" or "12" show none).
        if (int.TryParse(number, out int game) && game.ToString() == number && GameRecords.Get(game) != null)
            maxScore.Value = GameData.BestScore(game).ToString();
    }

    public void OnClickBuy()
    {
        if (buttonType == ButtonType.Unlock)
        {
            string number = GameNumber;
            if (mainMenu == null)
            {
                Log.Line("未找到脚本MainMenuControl。");
                return;
            }
            AFEvent.OnTrickEvent("Enter_Game_" + number, null);
            if (int.TryParse(number, out int index)) mainMenu.IntoScene(index);
            return;
        }
        if (GameData.GoldCount >= goldSelf)
        {
            Buy();
            return;
        }
        if (hintWin == null)
        {
            Log.Line("请拖入提示窗口。");
            return;
        }
        hintWin.SetActive(true);
        if (int.TryParse(GameNumber, out int game)) hintWin.GetComponent<HintWindow>()?.ShowGame(game);
        var rv = hintWin.GetComponent<RvUnlockButton>();
        if (rv == null)
        {
            Log.Line("未找到RvUnlockButton脚本。");
            return;
        }
        rv.action = Unlock;
    }

    /// <summary>
    /// Pays the price and unlocks the game as one store transaction: a crash or a failed write keeps both
    /// or neither. Afterwards the card shows what the store holds.
    /// </summary>
    public bool Buy()
    {
        bool bought = Prefs.Transaction(() =>
        {
            GameData.GoldCount -= goldSelf;
            ChangeButtonType();
        });
        InitButtonType();
        UpdateButtonType();
        return bought;
    }

    void Unlock()
    {
        ChangeButtonType();
        InitButtonType();
        UpdateButtonType();
    }

    /// <summary>Pointer enters: a short elastic punch of the scale, then a settle back to 1.</summary>
    public void ButtonEnter(PointerEventData e)
    {
        Transform.PunchScale(new Vector3(0.1f, 0.1f, 0f), 2f, 5, 1f)
            .OnComplete(() => Transform.ScaleTo(Vector3.One, 0.5f));
    }
}
