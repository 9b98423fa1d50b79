using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Tower;

/// <summary>Follows the ball downwards with smoothing that tightens as the ball gets farther away, and shakes on impacts.</summary>
public sealed class CameraMovement : Component
{
    public float smoothness = 0.9f;
    public float yOffset = 3.4f;
    public Transform camTarget;
    public Vector3 velocity;
    public bool shaking;
    public Vector3 lastTarget;

    Vector3 m_shakeOrigin;
    float m_shakeLeft, m_shakeAmount;

    protected internal override void OnLateUpdate()
    {
        if (shaking) { StepShake(); return; }
        float dt = GameTime.DeltaTime;
        if (camTarget != null && !camTarget.SceneObject.IsDestroyed)
        {
            var p = Transform.Position;
            var target = new Vector3(p.X, camTarget.Position.Y + yOffset, p.Z);
            lastTarget = target;
            float d = Vector3.Distance(p, target);
            Transform.Position = SmoothDamp(p, target, ref velocity, smoothness / MathF.Max(d, 0.1f), dt);
        }
        else if (lastTarget != Vector3.Zero)
        {
            Transform.Position = SmoothDamp(Transform.Position, lastTarget, ref velocity, smoothness * 0.5f, dt);
        }
    }

    public Vector3 GetTargetPosition() => lastTarget;

    /// <summary>
    /// Jolts the camera by a random offset every frame for <paramref name="duration"/> seconds, each axis up
    /// to <paramref name="amount"/> from where it is, then puts it back where the shake began.
    /// </summary>
    public void Shake(float duration, float amount)
    {
        if (!shaking) m_shakeOrigin = Transform.Position;
        shaking = true;
        m_shakeLeft = duration;
        m_shakeAmount = amount;
        StepShake();
    }

    void StepShake()
    {
        if (m_shakeLeft <= 0)
        {
            Transform.Position = m_shakeOrigin;
            shaking = false;
            return;
        }
        Transform.Position += new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * m_shakeAmount;
        m_shakeLeft -= GameTime.DeltaTime;
    }

    /// <summary>A critically damped spring towards a target that reaches it in about <paramref name="smoothTime"/> seconds.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (dt <= 0) return current;
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (Vector3.Dot(target - current, result - target) > 0) { result = target; velocity = Vector3.Zero; }
        return result;
    }
}
