using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Monetize;

namespace Kalvora.Tower;

/// <summary>
/// The ball colour shop: arrows step through the colours, a colour already owned can be selected, any
/// other shows its price and an unlock button; short gold offers a rewarded video that unlocks it free.
/// </summary>
public sealed class PlayerShop : Component
{
    public const string PlayerColorKey = "Player Color";

    public Color[] colors = Array.Empty<Color>();
    public Player player;
    public SceneObject leftButton, rightButton, unlockButton, selectButton;
    public int price = 150;
    public Text diamondsLabel, priceLabel;
    public Animator cameraAnim;
    public GameManager manager;
    public int current;
    /// <summary>A dot per colour: the one shown is larger, those not owned are faded.</summary>
    public Image[] swatches = Array.Empty<Image>();
    /// <summary>The turning stand under the ball, shown while the shop is open.</summary>
    public SceneObject preview;

    protected internal override void OnStart()
    {
        current = Math.Clamp(Prefs.GetInt(PlayerColorKey, 0), 0, Math.Max(0, colors.Length - 1));
        // A stored colour that is not owned (an old or damaged store) falls back to the free one.
        if (!TowerWallet.IsUnlocked(current)) current = 0;
        ChangeDisplayedColor(current);
        UpdateButtons();
        UpdateDiamonds();
    }

    public void ChangeDisplayedColor(int index)
    {
        if (player == null || colors.Length == 0) return;
        player.color = colors[Math.Clamp(index, 0, colors.Length - 1)];
        player.UpdateColor(true);
    }

    bool m_wasOpen;

    protected internal override void OnUpdate()
    {
        bool open = manager?.shopPanel?.ActiveSelf ?? false;
        if (preview != null && preview.ActiveSelf != open) preview.SetActive(open);
        // Leaving the shop on a colour not owned puts the ball back in the colour it plays with.
        if (m_wasOpen && !open && !TowerWallet.IsUnlocked(current))
        {
            current = Math.Clamp(Prefs.GetInt(PlayerColorKey, 0), 0, Math.Max(0, colors.Length - 1));
            if (!TowerWallet.IsUnlocked(current)) current = 0;
            ChangeDisplayedColor(current);
            UpdateButtons();
        }
        m_wasOpen = open;
    }

    public void UpdateButtons()
    {
        for (int i = 0; i < swatches.Length; i++)
        {
            if (swatches[i] == null) continue;
            float size = i == current ? 1.35f : 1f;
            swatches[i].Transform.LocalScale = new System.Numerics.Vector3(size, size, 1);
            swatches[i].Color = colors[i].WithAlpha(TowerWallet.IsUnlocked(i) ? 1f : 0.4f);
        }
        leftButton?.SetActive(current > 0);
        rightButton?.SetActive(current < colors.Length - 1);
        bool locked = current != 0 && Prefs.GetInt(TowerWallet.UnlockedColorKey + current, 0) != 1;
        unlockButton?.SetActive(locked);
        selectButton?.SetActive(!locked);
        if (priceLabel != null) priceLabel.Value = price.ToString();
    }

    public void UpdateDiamonds()
    {
        if (diamondsLabel != null) diamondsLabel.Value = GameData.GoldCount.ToString();
    }

    public void Navigate(int direction)
    {
        current = Math.Clamp(current + direction, 0, Math.Max(0, colors.Length - 1));
        ChangeDisplayedColor(current);
        UpdateButtons();
        cameraAnim?.SetTrigger("Effect");
    }

    /// <summary>Takes the colour shown; a colour not owned cannot be taken (its unlock button shows instead).</summary>
    public void Select()
    {
        if (!TowerWallet.IsUnlocked(current)) return;
        Prefs.SetInt(PlayerColorKey, current);
        Tracking.Track(EventNames.BuySkin, string.Format("Buy Skin {0}", current));
        manager?.Shop();
    }

    public void Purchase()
    {
        int index = current;
        if (GameData.GoldCount < price)
        {
            AdManager.ShowRv(() =>
            {
                UpdateDiamonds();
                TowerWallet.UnlockColorFree(index);
                UpdateButtons();
            });
            return;
        }
        TowerWallet.BuyColor(index, price);
        UpdateDiamonds();
        UpdateButtons();
    }
}
