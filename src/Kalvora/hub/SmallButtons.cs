using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Ads;
using Monetize;

namespace Kalvora.Hub;

/// <summary>On the hint window: unlocks the pending game after a rewarded advertisement, then closes the window.</summary>
public sealed class RvUnlockButton : Component
{
    public Button button;
    /// <summary>Set by the game button that opened the window; the last one wins.</summary>
    public Action action;

    protected internal override void OnStart()
    {
        if (button == null)
        {
            Log.Line("请拖入Rv广告按钮。");
            return;
        }
        button.OnClick.AddListener(OnRvClick);
    }

    public void OnRvClick()
    {
        AdTexts.NextReward = RewardLook.Gift;
        AdManager.ShowRv(() =>
        {
            action?.Invoke();
            SceneObject.SetActive(false);
        }, null);
    }
}

/// <summary>Rewarded advertisement that adds a fixed amount of gold.</summary>
public sealed class AdButton : Component
{
    public void RewardedButton(int addGold)
    {
        AdTexts.NextReward = RewardLook.Gold;
        AdManager.ShowRv(() => GameData.AddGold(addGold), null);
    }
}

/// <summary>"Back" on a game screen: returns to the hub.</summary>
public sealed class BreakButton : Component
{
    protected internal override void OnStart()
    {
        var button = GetComponent<Button>();
        button?.OnClick.AddListener(Back);
    }

    // The device back key does what the button does.
    protected internal override void OnUpdate()
    {
        if (Kalvora.Platform.Input.Input.BackPressed) Back();
    }

    static void Back() => Screens.Load("MainMenuControl");
}

/// <summary>Marks where gold effects spawn; no behaviour of its own.</summary>
public sealed class GoldSpawn : Component
{
}

/// <summary>The gold-offer button breathes to draw the eye, and pops when tapped.</summary>
public sealed class GetGoldButton : Component
{
    public AnimationCurve animationCurve;
    public Button button;

    protected internal override void OnStart()
    {
        var pulse = Transform.ScaleTo(new Vector3(1.2f, 1.2f, 1.2f), 5f).SetLoops(-1, LoopType.Restart);
        if (animationCurve != null) pulse.SetEase(animationCurve);
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClickAnimation);
    }

    void OnClickAnimation()
    {
        Transform.ScaleTo(new Vector3(1.3f, 1.3f, 1.3f), 0.2f)
            .OnComplete(() => Transform.ScaleTo(Vector3.One, 0.1f));
    }
}
