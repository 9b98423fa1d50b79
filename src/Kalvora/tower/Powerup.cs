using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Tower;

/// <summary>The power meter: smashes fill it, it drains slowly, and a full meter turns the ball into a bullet for a while.</summary>
public sealed class Powerup : Component
{
    public Image barFill;
    public float effectSpeed = 1.5f;
    public float amount = 0.25f;
    public float removePower = 0.05f;
    public float powerupLength = 1.6f;
    public SceneObject bulletLight;
    public float targetFill;
    public Player player;
    float m_fill;
    float m_bulletLeft = -1;

    /// <summary>The meter as drawn, 0..1.</summary>
    public float Fill => barFill != null ? barFill.FillAmount : m_fill;

    protected internal override void OnStart()
    {
        player ??= SceneObject.FindFirst<Player>();
        bulletLight?.SetActive(false);
    }

    protected internal override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (targetFill > 0) targetFill = MathF.Max(0, targetFill - removePower * dt);
        float fill = Fill;
        float stepSize = effectSpeed * dt;
        fill = fill < targetFill ? MathF.Min(targetFill, fill + stepSize) : MathF.Max(targetFill, fill - stepSize);
        SetFill(fill);
        if (fill >= 1f)
        {
            targetFill = 0;
            Run();
        }
        // The mode's length is timed here rather than in a routine, so that a power-up allocates nothing.
        if (m_bulletLeft >= 0 && (m_bulletLeft -= dt) < 0 && player != null && !player.IsDestroyed && player.bullet) DisableBullet();
    }

    void SetFill(float value)
    {
        m_fill = value;
        if (barFill != null) barFill.FillAmount = value;
    }

    public void AddPower() => targetFill += amount;

    public void FullPower()
    {
        targetFill = 0;
        Run();
    }

    /// <summary>Bullet mode on, and off again after <see cref="powerupLength"/> seconds if it still lasts.</summary>
    void Run()
    {
        player?.TriggerBullet(true);
        bulletLight?.SetActive(true);
        if (m_bulletLeft < 0) m_bulletLeft = powerupLength; // a mode already under way ends when it would have
    }

    public void DisableBullet()
    {
        if (player != null && !player.IsDestroyed) player.TriggerBullet(false);
        bulletLight?.SetActive(false);
    }
}
