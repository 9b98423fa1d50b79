using System.Globalization;
using Kalvora.Platform.Store;

namespace Kalvora.Blast;

/// <summary>
/// Lives that come back one per <c>timeToNextLife</c> seconds up to the maximum, also while the game is
/// closed: the moment of the next life is stored ("next_life_time", a date's 64-bit encoding in decimal text)
/// and counted against the clock when the game starts again.
/// </summary>
public sealed class LivesSystem
{
    public DateTime oldDate;
    public TimeSpan timeSpan;
    public bool runningCountdown;
    public float accTime;
    public Action<TimeSpan, int> onCountdownUpdated;
    public Action<int> onCountdownFinished;

    readonly Func<GameConfiguration> m_config;
    /// <summary>The clock; tests set their own.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    public LivesSystem(Func<GameConfiguration> config) => m_config = config;

    GameConfiguration Config => m_config();
    public int Lives => Prefs.GetInt(BlastProgress.NumLives, Config.maxLives);
    public bool IsFull => Lives >= Config.maxLives;

    public void Subscribe(Action<TimeSpan, int> updated, Action<int> finished)
    {
        onCountdownUpdated += updated;
        onCountdownFinished += finished;
    }

    public void Unsubscribe(Action<TimeSpan, int> updated, Action<int> finished)
    {
        onCountdownUpdated -= updated;
        onCountdownFinished -= finished;
    }

    /// <summary>The stored moment of the next life, or null when absent or not a number.</summary>
    public DateTime? NextLifeTime
    {
        get
        {
            var text = Prefs.GetString(BlastProgress.NextLifeTime, null);
            if (string.IsNullOrEmpty(text) || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bits)) return null;
            try { return DateTime.FromBinary(bits); }
            catch (ArgumentException) { return null; }
        }
    }

    void StoreNextLifeTime(DateTime when) =>
        Prefs.SetString(BlastProgress.NextLifeTime, when.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>Counts the lives that came while the game was closed; at start and whenever the game resumes.</summary>
    public void CheckLives()
    {
        StopCountdown();
        int lives = Lives, max = Config.maxLives, period = Math.Max(1, Config.timeToNextLife);
        if (lives >= max) return;
        var next = NextLifeTime;
        var now = Now();
        if (next == null)
        {
            // Nothing (or nothing readable) says when the next life comes: start counting now rather than never.
            StoreNextLifeTime(now.AddSeconds(period));
            StartCountdown(period);
            return;
        }
        if (next.Value > now)
        {
            StartCountdown((float)(next.Value - now).TotalSeconds);
            return;
        }
        double elapsed = (now - next.Value).TotalSeconds;
        long periods = (long)Math.Floor(elapsed / period);
        lives = (int)Math.Min(lives + periods + 1, max);
        Prefs.SetInt(BlastProgress.NumLives, lives);
        if (lives < max)
        {
            double left = period + periods * (double)period - elapsed;
            StoreNextLifeTime(now.AddSeconds(left));
            StartCountdown((float)left);
        }
        onCountdownFinished?.Invoke(lives);
    }

    public void StartCountdown(float seconds)
    {
        timeSpan = TimeSpan.FromSeconds(Math.Max(0, Math.Ceiling(seconds)));
        BlastText.PrepareClock((int)timeSpan.TotalSeconds);
        oldDate = Now();
        accTime = 0;
        runningCountdown = true;
    }

    public void StopCountdown()
    {
        runningCountdown = false;
        accTime = 0;
    }

    public void SetTimeToNextLife(float seconds)
    {
        StoreNextLifeTime(Now().AddSeconds(seconds));
        StartCountdown(seconds);
    }

    /// <summary>Advances the countdown by a frame's time.</summary>
    public void Update(float dt)
    {
        if (!runningCountdown) return;
        accTime += dt;
        while (accTime >= 1f && runningCountdown)
        {
            accTime -= 1f;
            timeSpan -= TimeSpan.FromSeconds(1);
            if (timeSpan < TimeSpan.Zero) timeSpan = TimeSpan.Zero;
            StoreNextLifeTime(Now() + timeSpan);
            onCountdownUpdated?.Invoke(timeSpan, Lives);
            if (timeSpan <= TimeSpan.Zero) AddLife();
        }
    }

    public void AddLife()
    {
        int max = Config.maxLives;
        int lives = Math.Min(Lives + 1, max);
        Prefs.SetInt(BlastProgress.NumLives, lives);
        if (lives >= max)
        {
            StopCountdown();
            onCountdownFinished?.Invoke(lives);
        }
        else SetTimeToNextLife(Config.timeToNextLife);
    }

    public void RemoveLife()
    {
        int lives = Math.Max(Lives - 1, 0);
        Prefs.SetInt(BlastProgress.NumLives, lives);
        if (lives < Config.maxLives && !runningCountdown) SetTimeToNextLife(Config.timeToNextLife);
    }

    /// <summary>Fills the lives; the caller has taken the price (see <see cref="PuzzleMatchManager.Purchase"/>).</summary>
    public void RefillLives()
    {
        Prefs.SetInt(BlastProgress.NumLives, Config.maxLives);
        StopCountdown();
        onCountdownFinished?.Invoke(Config.maxLives);
    }

    /// <summary>"mm:ss" of the time to the next life, or "FULL".</summary>
    public string CountdownText()
    {
        if (IsFull || !runningCountdown) return "FULL";
        return BlastText.Clock((int)Math.Max(0, timeSpan.TotalSeconds));
    }
}
