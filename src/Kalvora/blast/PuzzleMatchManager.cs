using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;

namespace Kalvora.Blast;

/// <summary>
/// The game's one manager, alive across its three screens: configuration, lives and coins, the level picked
/// on the level-select screen and whether the last win unlocked the next level. A second manager made by a
/// later screen destroys itself.
/// </summary>
public sealed class PuzzleMatchManager : Component
{
    public static PuzzleMatchManager instance;

    public GameConfiguration gameConfig;
    public LivesSystem livesSystem;
    public CoinsSystem coinsSystem;
    public int lastSelectedLevel;
    public bool unlockedNextLevel;

    /// <summary>The manager of the running game, made with its object when there is none yet.</summary>
    public static PuzzleMatchManager GetInstance()
    {
        if (instance != null && !instance.IsDestroyed) return instance;
        var obj = new SceneObject("PuzzleMatchManager");
        obj.KeepAcrossScreens();
        return obj.AddComponent<PuzzleMatchManager>();
    }

    protected internal override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScreens();
        Init(LoadConfiguration());
    }

    public static GameConfiguration LoadConfiguration() => ResourceLoader.LoadJson<GameConfiguration>("game_configuration");

    /// <summary>First start of the game: stores the full lives and the switches that are still absent.</summary>
    public void Init(GameConfiguration config)
    {
        gameConfig = config;
        livesSystem ??= new LivesSystem(() => gameConfig);
        coinsSystem ??= new CoinsSystem();
        if (!Prefs.HasKey(BlastProgress.NumLives)) Prefs.SetInt(BlastProgress.NumLives, gameConfig.maxLives);
        if (!Prefs.HasKey(BlastProgress.NumCoins))
        {
            gameConfig.initialCoins = Kalvora.Hub.GameData.GoldCount;
            Prefs.SetInt(BlastProgress.NumCoins, gameConfig.initialCoins);
        }
        foreach (var key in new[] { BlastProgress.SoundEnabled, BlastProgress.MusicEnabled, BlastProgress.NotificationsEnabled })
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        livesSystem.CheckLives();
    }

    protected internal override void OnUpdate() => livesSystem?.Update(Kalvora.Platform.Core.GameTime.UnscaledDeltaTime);

    protected internal override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Every purchase of the game (lives, extra moves or time, boosters) goes through here: the price and what it
    /// buys are written together, or nothing is when the gold does not cover the price.
    /// </summary>
    public bool Purchase(int cost, Action grant)
    {
        if (cost < 0 || coinsSystem.Coins < cost) return false;
        bool kept = Prefs.Transaction(() =>
        {
            coinsSystem.SpendCoins(cost);
            grant();
        });
        // A rolled-back purchase leaves the wallet as it was; the coin texts hear of it too.
        if (!kept) coinsSystem.onCoinsUpdated?.Invoke(coinsSystem.Coins);
        return kept;
    }

    /// <summary>Leaving the application while a board is open costs a life.</summary>
    public void OnApplicationQuit()
    {
        if (SceneObject.Find("GameScene") != null) livesSystem.RemoveLife();
    }

    /// <summary>Called when the process ends; does nothing when the game was never entered.</summary>
    public static void ApplicationQuitting()
    {
        if (instance != null && !instance.IsDestroyed) instance.OnApplicationQuit();
    }
}
