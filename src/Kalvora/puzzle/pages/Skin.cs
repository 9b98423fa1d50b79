using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// The skin list: one row per colour theme with its status badge. An owned (or trial) skin is applied
/// at once; a locked one opens the unlock dialog.
/// </summary>
public class Skin : PuzzlePage
{
    public const int STATUS_OWNED = 0;
    public const int STATUS_LOCKED = 1;
    public const int STATUS_TRIAL = 2;

    /// <summary>One row per skin, skin 1 first; each has an "img_status" image.</summary>
    public readonly List<SceneObject> m_items = new();
    /// <summary>Status badges: 0 owned, 1 in use, 2 locked.</summary>
    public Sprite[] m_sprites = Array.Empty<Sprite>();
    /// <summary>Caption ids under the badges, in the same order.</summary>
    public string[] m_statusTexts = Array.Empty<string>();

    protected internal override void OnCreate()
    {
        base.OnCreate();
        for (int i = 0; i < m_items.Count; i++)
        {
            int id = i + 1;
            m_items[i].GetComponent<Button>()?.OnClick.AddListener(() => OnClickSkin(id));
        }
    }

    protected internal override void OnEnabled()
    {
        InitUI();
        base.OnEnabled();
    }

    protected override void CollectRows(List<RectTransform> rows)
    {
        foreach (var item in m_items) rows.Add(item.RectTransform);
    }

    public void InitUI()
    {
        var gm = GM.GetInstance();
        var statuses = gm.GetSkinData();
        for (int i = 0; i < m_items.Count && i < statuses.Count; i++)
        {
            int badge = statuses[i] == STATUS_LOCKED ? 2 : (i + 1 == gm.SkinID ? 1 : 0);
            var t = m_items[i].Transform;
            var status = t.Find("img_status")?.SceneObject.GetComponent<Image>();
            if (status != null && badge < m_sprites.Length) status.Sprite = m_sprites[badge];
            if (badge < m_statusTexts.Length)
                TaskItem.SetText(t.Find("img_status/txt")?.SceneObject.GetComponent<Text>(),
                    statuses[i] == STATUS_TRIAL && badge == 0 ? SkinTexts.Trial : m_statusTexts[badge]);
            t.Find("img_lock")?.SceneObject.SetActive(badge == 2);
            t.Find("img_selected")?.SceneObject.SetActive(badge == 1);
        }
    }

    public void OnClickSkin(int id)
    {
        var gm = GM.GetInstance();
        var statuses = gm.GetSkinData();
        if (id < 1 || id > statuses.Count) return;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        if (statuses[id - 1] == STATUS_LOCKED)
        {
            var dialogs = DialogManager.GetInstance();
            if (dialogs == null) return;
            var obj = Templates.Instantiate(SkinUnLock.TEMPLATE, dialogs.m_parent);
            var unlock = obj?.GetComponent<SkinUnLock>();
            if (unlock == null) return;
            unlock.Load(id);
            unlock.OnUnlockSuccess = skin =>
            {
                GM.GetInstance().SetLocalSkinID(skin);
                InitUI();
            };
            dialogs.show(obj, false);
            return;
        }
        gm.SetLocalSkinID(id);
        InitUI();
    }
}

/// <summary>The unlock dialog of a skin: its picture and price in diamonds, and the buy button.</summary>
public class SkinUnLock : Component
{
    public const string TEMPLATE = "Prefabs/skinBuy";

    /// <summary>Picture per skin, skin 1 first.</summary>
    public Sprite[] m_skins = Array.Empty<Sprite>();
    public Image m_skinIcon;
    public Text m_skinPrice;
    public Text m_skinName;
    public int m_skinID;
    /// <summary>Diamond price per skin, skin 1 first.</summary>
    public int[] prices = Array.Empty<int>();
    public Action<int> OnUnlockSuccess;

    public int SkinID { get => m_skinID; set => m_skinID = value; }

    public void Load(int skinID)
    {
        m_skinID = skinID;
        if (m_skinIcon != null && skinID >= 1 && skinID <= m_skins.Length) m_skinIcon.Sprite = m_skins[skinID - 1];
        if (m_skinPrice != null) m_skinPrice.Value = Price().ToString(CultureInfo.InvariantCulture);
        if (skinID >= 1 && skinID <= SkinTexts.Names.Length) TaskItem.SetText(m_skinName, SkinTexts.Names[skinID - 1]);
    }

    int Price() => m_skinID >= 1 && m_skinID <= prices.Length ? prices[m_skinID - 1] : 0;

    public void OnClickBuy()
    {
        if (m_skinID < 1 || m_skinID > prices.Length) return;
        int price = Price();
        var gm = GM.GetInstance();
        if (!gm.isFullGEM(price))
        {
            ToastManager.Show("TXT_NO_50001", true);
            return;
        }
        if (!Buy(m_skinID, price, OnUnlockSuccess)) return;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_victory");
        DialogManager.GetInstance()?.Close(null);
    }

    /// <summary>
    /// Pays for a skin, marks it owned and runs the success step (which makes it the skin in use), all
    /// in one store transaction: a crash or a failed write keeps every change or none.
    /// </summary>
    public static bool Buy(int skinID, int price, Action<int> onSuccess)
    {
        var gm = GM.GetInstance();
        int before = gm.SkinID;
        bool done = Prefs.Transaction(() =>
        {
            gm.ConsumeGEM(price);
            gm.SetSkinData(skinID, Skin.STATUS_OWNED);
            onSuccess?.Invoke(skinID);
        });
        if (!done)
        {
            // The store kept nothing: the skin in use, held in memory too, goes back as well.
            gm.SkinID = before;
            GlobalEventHandle.DoTransiformSkin?.Invoke();
            GlobalEventHandle.EmitConsumeDiamondHandle(0);
        }
        return done;
    }

    /// <summary>Kept for the layout's video button; a video unlocks nothing.</summary>
    public void OnClickVedio() { }

    public void OnClickClose()
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        DialogManager.GetInstance()?.Close(null);
    }
}

/// <summary>Text ids of the skin pages.</summary>
public static class SkinTexts
{
    public static readonly string[] Names = { "TXT_NO_10171", "TXT_NO_10172" };
    public const string Owned = "TXT_NO_10173";
    public const string InUse = "TXT_NO_10174";
    public const string Locked = "TXT_NO_10175";
    public const string Trial = "TXT_NO_10176";
    public const string Unlock = "TXT_NO_10177";
    public const string Describe = "TXT_NO_10178";
}
