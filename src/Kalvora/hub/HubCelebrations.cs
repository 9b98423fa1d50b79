using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Hub;

/// <summary>
/// Gold gained on the hub flies there as coins: from the <see cref="GoldSpawn"/> of the button that earned it
/// (the middle of the screen when none did) to the counter's coin, where each arrival bumps the pill and the
/// first one rings the coin chime. The counter's own count-up runs as before, beside it.
/// </summary>
public sealed class CoinFlight : Component
{
    public const string ChimeSound = "Sound/hub_coin";
    public const int Coins = 8;

    /// <summary>The counter's coin the coins fly to, and the pill that bumps as they land.</summary>
    public RectTransform target;
    public Transform pill;

    int m_shown;
    RectTransform m_lastSpawn;
    Tween m_bump;
    int m_inFlight;

    /// <summary>Coins on their way right now.</summary>
    public int InFlight => m_inFlight;

    protected internal override void OnStart()
    {
        m_shown = GameData.GoldCount;
        Button.AnyClicked += OnAnyClicked;
    }

    protected internal override void OnDestroyed() => Button.AnyClicked -= OnAnyClicked;

    void OnAnyClicked(Button button)
    {
        var spawn = button.SceneObject.GetComponentInChildren<GoldSpawn>(true);
        if (spawn != null) m_lastSpawn = spawn.RectTransform;
    }

    protected internal override void OnLateUpdate()
    {
        int gold = GameData.GoldCount;
        if (gold == m_shown) return;
        bool gained = gold > m_shown;
        m_shown = gold;
        if (gained) Fly();
    }

    void Fly()
    {
        var root = RectTransform;
        if (target == null || root == null) return;
        var from = m_lastSpawn != null && !m_lastSpawn.SceneObject.IsDestroyed && m_lastSpawn.SceneObject.ActiveInHierarchy
            ? m_lastSpawn.ScreenCenter
            : root.LocalToScreen(root.Rect.Center);
        m_lastSpawn = null;
        if (!root.ScreenPointToLocal(from, out var start) || !root.ScreenPointToLocal(target.ScreenCenter, out var end)) return;
        var origin = root.Rect.Min;
        start -= origin;
        end -= origin;
        for (int i = 0; i < Coins; i++)
        {
            // A ring of coins bursts out (golden-angle spread, the same every time), then each flies home.
            float angle = i * 2.39996f;
            var spread = start + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (46f + 10f * (i % 3));
            var coin = Ui.Image("FlyingCoin", Transform, HubArt.Coin()).At(Ui.TopLeft, new Vector2(44, 44), start, new Vector2(0.5f, 0.5f));
            coin.RaycastTarget = false;
            coin.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            float delay = 0.035f * i;
            m_inFlight++;
            coin.Transform.ScaleTo(new Vector3(1f, 1f, 1f), 0.2f).SetEase(Ease.OutBack).SetDelay(delay);
            var rect = coin.RectTransform;
            rect.MoveAnchoredTo(spread, 0.22f).SetEase(Ease.OutCubic).SetDelay(delay).OnComplete(() =>
            {
                rect.MoveAnchoredTo(end, 0.45f + 0.02f * i).SetEase(Ease.InCubic).OnComplete(() => Arrive(coin.SceneObject));
                rect.ScaleTo(new Vector3(0.7f, 0.7f, 1f), 0.45f).SetEase(Ease.InQuad);
            });
        }
    }

    void Arrive(SceneObject coin)
    {
        bool first = m_inFlight == Coins || (m_bump == null || !m_bump.IsActive);
        m_inFlight = Math.Max(0, m_inFlight - 1);
        SceneObject.Destroy(coin);
        if (pill != null)
        {
            if (m_bump != null && m_bump.IsActive) m_bump.Kill(complete: true);
            pill.LocalScale = Vector3.One;
            m_bump = pill.PunchScale(new Vector3(0.12f, 0.12f, 0f), 0.28f, 6, 0.8f);
        }
        if (first) HubSound.Play(ChimeSound);
    }
}

/// <summary>
/// The moment a game button unlocks (bought or granted): the padlock shakes, springs open and flies off in
/// a burst of light with the unlock chime, and a "new" badge stays on the card until the game is first
/// entered. The button's own state change is untouched; this plays beside it.
/// </summary>
public sealed class UnlockMoment : Component
{
    public const string UnlockSound = "Sound/hub_unlock";

    GameButton m_game;
    bool m_wasUnlocked;
    SceneObject m_badge;

    /// <summary>The store key that marks a game as unlocked but not yet entered.</summary>
    public static string NewKey(string buttonName) => "_new" + buttonName;

    public bool BadgeShown => m_badge != null && m_badge.ActiveSelf;

    protected internal override void OnStart()
    {
        m_game = GetComponent<GameButton>();
        m_wasUnlocked = m_game != null && m_game.buttonType == ButtonType.Unlock;
        BuildBadge();
        m_badge.SetActive(m_wasUnlocked && Prefs.GetInt(NewKey(SceneObject.Name), 0) != 0);
        GetComponent<Button>()?.OnClick.AddListener(OnTap);
    }

    void OnTap()
    {
        // Unlocked before this tap: the tap enters the game, so it is no longer new.
        if (!m_wasUnlocked || Prefs.GetInt(NewKey(SceneObject.Name), 0) == 0) return;
        Prefs.SetInt(NewKey(SceneObject.Name), 0);
        m_badge.SetActive(false);
    }

    protected internal override void OnLateUpdate()
    {
        if (m_game == null) return;
        bool unlocked = m_game.buttonType == ButtonType.Unlock;
        if (unlocked == m_wasUnlocked) return;
        m_wasUnlocked = unlocked;
        if (!unlocked) return;
        Play();
    }

    void BuildBadge()
    {
        var face = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        var badge = Ui.Image("NewBadge", face, HubArt.Pill(), Palette.Red.Main).At(Ui.TopLeft, new Vector2(84, 34), new Vector2(-8, 10), new Vector2(0, 0.5f));
        badge.RaycastTarget = false;
        var label = HubScreen.Fit(Ui.Label("Label", badge.Transform, HubText.Get("new_badge"), 18, Color.White, TextAlign.MiddleCenter, Fonts.Load("font/font_bold")).Fill(8, 0, 8, 2), 11);
        label.ShadowColor = Palette.Red.Dark;
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, -8);
        badge.Transform.ScaleTo(new Vector3(1.08f, 1.08f, 1f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        m_badge = badge.SceneObject;
    }

    void Play()
    {
        var face = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        var fx = Ui.Node("UnlockFx", face).Fill();
        var flash = Ui.Image("Flash", fx.Transform, HubArt.Glow(), Palette.GoldLight.WithAlpha(0f)).At(Ui.Top, new Vector2(260, 260), new Vector2(0, 65), new Vector2(0.5f, 0.5f));
        flash.RaycastTarget = false;
        var padlock = Ui.Image("Padlock", fx.Transform, HubArt.Padlock()).At(Ui.Top, new Vector2(86, 86), new Vector2(0, 65), new Vector2(0.5f, 0.5f));
        padlock.RaycastTarget = false;
        HubSound.Play(UnlockSound);

        // Shake, spring open, then pop up and fade while the light bursts behind.
        var seq = Tweens.Sequence();
        seq.Append(padlock.Transform.PunchRotation(new Vector3(0, 0, 18), 0.36f, 10, 0.6f));
        seq.AppendCallback(() => padlock.Sprite = Art.Icon(IconKind.LockOpen));
        seq.Append(padlock.Transform.ScaleTo(new Vector3(1.35f, 1.35f, 1f), 0.18f).SetEase(Ease.OutBack));
        seq.Join(flash.FadeTo(0.95f, 0.12f));
        seq.Join(padlock.RectTransform.MoveAnchoredBy(new Vector2(0, -40), 0.5f).SetEase(Ease.OutCubic));
        seq.Insert(0.5f, padlock.FadeTo(0f, 0.3f));
        seq.Insert(0.5f, flash.Transform.ScaleTo(new Vector3(1.6f, 1.6f, 1f), 0.45f).SetEase(Ease.OutCubic));
        seq.Insert(0.62f, flash.FadeTo(0f, 0.35f));
        // The badge pops in as the lock flies off; it is stored then, apart from the purchase's own writes.
        seq.InsertCallback(0.4f, () =>
        {
            Prefs.SetInt(NewKey(SceneObject.Name), 1);
            m_badge.SetActive(true);
            m_badge.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        });
        seq.OnComplete(() => SceneObject.Destroy(fx));

        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.Tau * i / 10f + 0.3f;
            var spark = Ui.Image("Spark", fx.Transform, Art.Icon(IconKind.Star), Palette.GoldLight).At(Ui.Top, new Vector2(22, 22), new Vector2(0, 65), new Vector2(0.5f, 0.5f));
            spark.RaycastTarget = false;
            spark.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            var to = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (80f + 14f * (i % 3)) + new Vector2(0, 65);
            spark.RectTransform.MoveAnchoredTo(to, 0.55f).SetEase(Ease.OutCubic).SetDelay(0.36f);
            spark.Transform.ScaleTo(new Vector3(1f, 1f, 1f), 0.25f).SetEase(Ease.OutBack).SetDelay(0.36f);
            spark.FadeTo(0f, 0.3f).SetDelay(0.7f);
        }
        Transform.PunchScale(new Vector3(0.08f, 0.08f, 0f), 0.5f, 6, 0.8f).SetDelay(0.4f);
    }
}

/// <summary>A locked card the player can afford glows softly and its price breathes, to say "you can have this".</summary>
public sealed class AffordGlow : Component
{
    GameButton m_game;
    Image m_glow;
    Tween m_pulse;
    bool m_on;

    public bool Glowing => m_on;

    protected internal override void OnStart()
    {
        m_game = GetComponent<GameButton>();
        var lockObj = m_game?.lockImage;
        if (lockObj == null) return;
        m_glow = Ui.Image("AffordGlow", lockObj.Transform, HubArt.Glow(), Palette.Gold.WithAlpha(0f))
            .At(Ui.Top, new Vector2(300, 250), new Vector2(0, -20), new Vector2(0.5f, 0));
        m_glow.RaycastTarget = false;
        m_glow.Transform.SetSiblingIndex(0);
        Refresh();
    }

    protected internal override void OnLateUpdate() => Refresh();

    void Refresh()
    {
        if (m_glow == null) return;
        bool on = m_game.buttonType == ButtonType.Lock && GameData.GoldCount >= m_game.goldSelf;
        if (on == m_on) return;
        m_on = on;
        m_pulse?.Kill();
        if (on)
        {
            m_glow.Color = Palette.GoldLight.WithAlpha(0.45f);
            m_pulse = m_glow.FadeTo(0.95f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            m_pulse = null;
            m_glow.Color = Palette.Gold.WithAlpha(0f);
        }
    }
}
