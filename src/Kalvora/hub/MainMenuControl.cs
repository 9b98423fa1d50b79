using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Ads;
using Monetize;

namespace Kalvora.Hub;

/// <summary>
/// The hub screen's controller: unlocks the free game on first launch, fixes the orientation, turns the
/// sound flag on, shows the banner, loads a game's screen and grants rewarded gold.
/// </summary>
public sealed class MainMenuControl : Component
{
    /// <summary>Screen of game n at index n - 1.</summary>
    public string[] sceneName = Array.Empty<string>();
    public SceneObject hintWin;
    /// <summary>The object whose name is the store key of the game that is free from the first launch.</summary>
    public SceneObject UnlockName;
    public Toggle toggle;

    protected internal override void OnCreate() => InitScene();

    protected internal override void OnStart()
    {
        if (hintWin != null) hintWin.SetActive(false);
        SetScreen();
        InitToggle();
        AdManager.ShowBanner();
        HubSound.Attach();
    }

    /// <summary>First launch: the free game's button is unlocked before any button starts.</summary>
    public void InitScene()
    {
        if (UnlockName == null)
        {
            Log.Line("请拖入需要解锁的第一个场景。");
            return;
        }
        if (Prefs.GetInt(UnlockName.Name, 0) != 0) return;
        Prefs.SetInt(UnlockName.Name, 1);
        AFEvent.OnTrickEvent("GameStart", "第一次开始游戏");
    }

    public void SetScreen()
    {
        Display.SetOrientation(Orientation.Portrait);
        Display.AutoRotateToPortrait = false;
        Display.AutoRotateToPortraitUpsideDown = false;
        Display.AutoRotateToLandscapeLeft = true;
        Display.AutoRotateToLandscapeRight = true;
        Log.Line("设置竖屏显示");
    }

    public void InitToggle() => GameData.IsPlaying = 1;

    /// <summary>Music switch: turning it off keeps the shared sound flag at 1 (no path writes another value).</summary>
    public void SetToggle()
    {
        if (toggle == null)
        {
            Log.Line("请拖入控制音乐的Toggle。");
            return;
        }
        if (!toggle.IsOn) GameData.IsPlaying = 1;
    }

    public void IntoScene(int index)
    {
        if (sceneName == null || sceneName.Length == 0)
        {
            Log.Line("请设置需要加载的场景名称数组。");
            return;
        }
        if (index < 1 || index > sceneName.Length)
        {
            Log.Line($"No screen is set for game {index}.");
            return;
        }
        Screens.Load(sceneName[index - 1]);
    }

    public void AddGold(int goldCount)
    {
        AdTexts.NextReward = RewardLook.Gold;
        AdManager.ShowRv(() => GameData.AddGold(goldCount), null);
    }
}
