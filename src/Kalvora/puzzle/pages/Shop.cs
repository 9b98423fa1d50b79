using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// The shop page: the free-diamond video and the offers. The offers make no purchase here; the
/// purchase button shows only while advertisements are shown.
/// </summary>
public class Shop : PuzzlePage, IShopPage
{
    /// <summary>The row of the video offer, holding the purchase button "btn_purchase".</summary>
    public SceneObject adsItem;
    public readonly List<SceneObject> items = new();
    public int m_type;

    public int Type { get => m_type; set => m_type = value; }

    public void SetShopMode(int mode) => m_type = mode;

    protected internal override void OnEnabled()
    {
        InitUI();
        base.OnEnabled();
    }

    protected override void CollectRows(List<RectTransform> rows)
    {
        if (adsItem?.RectTransform != null) rows.Add(adsItem.RectTransform);
        foreach (var item in items) if (item.RectTransform != null) rows.Add(item.RectTransform);
    }

    public void InitUI() => adsItem?.Transform.Find("btn_purchase")?.SceneObject.SetActive(AdsManager.GetInstance().isShowAds());

    public void OnClickPurchase(string productId)
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        ToastManager.Show("TXT_NO_10161", true);
    }

    public void OnRestorePurchase() { }

    public override void OnClickReturn()
    {
        if (GM.GetInstance().GameId != 0 && m_type != 2) Utils.ShowVideoConfirm(VIDEO_AWARD, "TXT_NO_50053", ConfirmType.VIDEO);
        base.OnClickReturn();
    }
}
