using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The puzzle hub's bootstrap. Each time the hub loads it brings the collection's services up in a fixed
/// order (the stores read the tables, and the login store needs the install date the profile writes),
/// then drives the clock every frame.
/// </summary>
public class Main : Component
{
    bool m_multiTouchBefore = true;

    protected internal override void OnCreate()
    {
        GameTime.TargetFrameRate = 60;
        m_multiTouchBefore = GameTime.MultiTouchEnabled;
        GameTime.MultiTouchEnabled = false;
        Configs.LoadConfig();
        GM.GetInstance().Init();
        AchiveData.Initialize();
        TaskData.Initialize();
        LoginData.Initialize();
        GlobalTimer.Initialize();
        AdsManager.Initialize();
    }

    protected internal override void OnUpdate() => GlobalTimer.GetInstance().Update(GameTime.DeltaTime);

    // Single touch is the collection's own rule; the games of the hub get back what they had.
    protected internal override void OnDestroyed() => GameTime.MultiTouchEnabled = m_multiTouchBefore;
}
