/*
 * Runs the ball through a cycle of lift, shot and landing. Go picks a height and sets
 * prepareBreak, OnUpdate raises the ball to it, and StartGlow then fires it down with fullForce
 * set, which OnTriggerEnter spends on the first landing that counts. Contacts without fullForce
 * end in Bounce, which also leaves paint. Powerup switches bullet mode through TriggerBullet, and
 * while it lasts OnTriggerEnter breaks whole platforms instead. The flags and countdown fields
 * carry this state from frame to frame.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tower;

/// <summary>
/// The ball. A release lifts it halfway to the platform above and shoots it down glowing: a centre it
/// lands on breaks, a solid half or an obstacle kills it. Otherwise it hops, squashing, and leaves paint.
/// </summary>
public sealed class Player : Component, ITriggerHandler
{
    public Rigidbody rb;
    public float bulletSpeed = 13f;
    public float jumpForce = 6.5f;
    public float stretchAmount = 0.025f;
    public Transform mesh;
    public Animator meshAnimator;
    public float force = 14f;
    public float glowTime = 0.3f;
    public Func<Transform, SceneObject> explosion;
    public TrailRenderer line;
    public Color color = Color.White;
    public Func<Transform, SceneObject>[] paintSplats = Array.Empty<Func<Transform, SceneObject>>();
    public float paintDistance = 0.35f;
    public int muchPaintTreshold = 9;
    public Material glow, normal;
    public MeshRenderer rend;
    public CameraMovement cam;
    public Animator bulletAnim;
    public AudioSource jumpAudio;
    /// <summary>The crunch of a smashed centre.</summary>
    public AudioSource smashAudio;
    public GameManager manager;

    public bool bullet;
    public Vector3 startScale = Vector3.One;
    /// <summary>
    /// Set when a shot is fired and cleared by the landing that uses it; without it a platform
    /// contact is only a bounce.
    /// </summary>
    public bool fullForce;
    /// <summary>
    /// Blocks Go from the moment a shot is prepared until EndGlow clears it.
    /// </summary>
    public bool wait;
    /// <summary>
    /// One pardon left over from bullet mode: the next obstacle is switched off instead of killing
    /// the ball. A press after the mode has ended forfeits it.
    /// </summary>
    public bool wasBullet;
    public Powerup powerup;
    public bool animPlaying;
    public float yMin;
    public bool prepareBreak;
    /// <summary>
    /// Seconds left on each countdown; zero or less means it is not running.
    /// </summary>
    float m_glowLeft, m_bounceLeft, m_rendererLeft;
    bool m_rendererVisible = true;

    protected internal override void OnEnabled()
    {
        // OnUpdate computes its stretch from this scale, so the resting size must be read before
        // the first stretch.
        if (mesh != null) startScale = mesh.LocalScale;
        HideTrail();
        powerup ??= SceneObject.FindFirst<Powerup>();
        UpdateColor(false);
    }

    public void UpdateColor(bool reuseAlpha)
    {
        if (normal == null) return;
        // With reuseAlpha the material keeps the transparency it has now and only the tint
        // changes.
        float alpha = reuseAlpha ? normal.Color.A : color.A;
        normal.Color = color.WithAlpha(alpha);
        if (glow != null) glow.Emission = color.Scaled(0.9f);
        if (line != null)
        {
            line.StartColor = color.WithAlpha(0.8f);
            line.EndColor = color.WithAlpha(0f);
        }
    }

    public void Go()
    {
        if (wait) return;
        ShowTrail();
        wait = true;
        float y = Transform.Position.Y;
        // a becomes the highest platform at or below the ball and b the lowest above it; each
        // stays infinite when there is none.
        float a = float.NegativeInfinity, b = float.PositiveInfinity;
        var all = Platform.All;
        for (int i = 0; i < all.Count; i++)
        {
            float py = all[i].Transform.Position.Y;
            if (py <= y) a = MathF.Max(a, py); else b = MathF.Min(b, py);
        }
        // Kinematic while it is lifted, so gravity does not work against the climb in OnUpdate.
        if (rb != null) rb.IsKinematic = true;
        // With the ball at 3.2 between platforms at 3 and 5, the target is 4.
        yMin = (a + b) / 2;
        // The negated test also catches NaN, which comes from adding the two infinities when there
        // are no platforms. With nothing above, the midpoint is infinite and the target becomes
        // one unit over the platform below.
        if (!(MathF.Abs(yMin - y) <= 10)) yMin = a + 1;
        if (meshAnimator != null) meshAnimator.Enabled = false;
        animPlaying = false;
        prepareBreak = true;
    }

    protected internal override void OnUpdate()
    {
        if (In.GetMouseButtonDown(0))
        {
            HideTrail();
            if (!bullet && wasBullet) wasBullet = false;
        }
        // The scale is set here only while the squash animation is not playing, so the two do not
        // compete. At a speed of 14 and a stretchAmount of 0.025, Y grows by 0.35 and X shrinks by
        // about 0.117.
        if (!animPlaying && mesh != null && rb != null)
        {
            float vy = MathF.Abs(rb.Velocity.Y);
            mesh.LocalScale = startScale + new Vector3(-vy * stretchAmount / 3, vy * stretchAmount, 0);
        }
        if (prepareBreak)
        {
            if (Transform.Position.Y <= yMin) Transform.Position += new Vector3(0, 5 * GameTime.DeltaTime, 0);
            else
            {
                // The body must leave kinematic mode before StartGlow gives it a velocity.
                if (rb != null) rb.IsKinematic = false;
                StartGlow();
                fullForce = true;
                prepareBreak = false;
            }
        }
        RunTimers(GameTime.DeltaTime);
    }

    // The glow, the bounce and the bullet's hiding are timed here rather than in routines, so that
    // play allocates nothing.
    void RunTimers(float dt)
    {
        // Testing for more than zero before subtracting makes each countdown fire once, on the
        // frame it crosses zero.
        if (m_glowLeft > 0 && (m_glowLeft -= dt) <= 0) EndGlow();
        if (m_bounceLeft > 0 && (m_bounceLeft -= dt) <= 0)
        {
            if (meshAnimator != null) meshAnimator.Enabled = false;
            animPlaying = false;
        }
        if (m_rendererLeft > 0 && (m_rendererLeft -= dt) <= 0 && rend != null) rend.Visible = m_rendererVisible;
    }

    void StartGlow()
    {
        if (rb != null) rb.Velocity = new Vector3(0, -force, 0);
        if (rend != null && glow != null) rend.Material = glow;
        // A glowTime of zero would never count as running, so EndGlow would not come and wait
        // would stay set; the tiny minimum prevents that.
        m_glowLeft = MathF.Max(glowTime, 1e-4f);
    }

    void EndGlow()
    {
        if (rend != null && normal != null) { rend.Material = normal; UpdateColor(true); }
        wait = false;
        HideTrail();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsDestroyed) return;
        string tag = other.Tag;
        // Obstacles are judged before fullForce, so even a plain hop into one is fatal.
        if (tag == "Obstacle")
        {
            if (bullet) return;
            if (wasBullet) { wasBullet = false; other.SceneObject.SetActive(false); return; }
            Die();
            return;
        }
        if (bullet)
        {
            // Break returns at once on a platform that has gone, so touching several colliders of
            // one slab does no harm.
            if (tag == "Breakable" || tag == "Platform") other.SceneObject.GetComponentInParent<Platform>()?.Break(Transform.Position);
            // Nothing else touches a bullet: a bounce without gravity would send it up for good.
            return;
        }
        if (!fullForce || (manager != null && manager.gameOver))
        {
            // After the win the ball only bounces: the level is already counted.
            Bounce();
            return;
        }
        // These contacts leave fullForce set, so the shot is still to be spent on a real landing.
        if (prepareBreak || other.Transform.Parent?.SceneObject.Tag == "Fractured") return;
        // Cleared before the outcome is decided, so one shot gets one verdict: touching a solid
        // half just after the centre bounces instead of killing.
        fullForce = false;
        if (tag == "Breakable")
        {
            other.SceneObject.GetComponentInParent<Platform>()?.BreakCenter();
            cam?.Shake(0.1f, 0.15f);
            if (GameData.IsPlaying == 1 && smashAudio != null)
            {
                smashAudio.Pitch = GameRandom.Range(0.9f, 1.15f);
                smashAudio.Play();
            }
            powerup?.AddPower();
            return;
        }
        Die();
    }

    public void Die()
    {
        // Several contacts can report a death; only the first may ask for the reload and the
        // explosion.
        if (IsDestroyed) return;
        manager?.ReloadScene(1);
        cam?.Shake(0.1f, 0.2f);
        if (explosion != null)
        {
            var boom = explosion(null);
            boom.Transform.Position = Transform.Position;
        }
        SceneObject.Destroy(SceneObject);
    }

    void Bounce()
    {
        animPlaying = true;
        if (meshAnimator != null) { meshAnimator.Enabled = true; meshAnimator.SetTrigger("Play"); }
        // Must run before the velocity is replaced below, because it reads the impact speed to
        // choose a splat.
        PaintEffect();
        // Sets the speed outright instead of adding to it, so the hop does not depend on how hard
        // the ball landed.
        if (rb != null) rb.Velocity = new Vector3(0, jumpForce, 0);
        if (GameData.IsPlaying == 1) jumpAudio?.Play();
        // Outlasts the 0.4 second clip that TowerAnim.Squash plays on "Play"; RunTimers then gives
        // the scale back to OnUpdate.
        m_bounceLeft = 0.5f;
    }

    public void PaintEffect()
    {
        // PaintClose goes first because it also sprays the nearby splats, even when no new one is
        // made.
        if (PaintClose() || paintSplats.Length == 0) return;
        float vy = rb != null ? MathF.Abs(rb.Velocity.Y) : 0;
        // A hard landing takes the third splat kind, or the last one when there are fewer.
        int index = vy > muchPaintTreshold ? Math.Min(2, paintSplats.Length - 1) : GameRandom.Range(0, paintSplats.Length - 1);
        // The ray starts one unit above the ball, so a surface level with its centre is still
        // below the start.
        if (!Physics.Raycast(Transform.Position + new Vector3(0, 1, 0), -Vector3.UnitY, out var hit)) return;
        var splat = paintSplats[index](null);
        var z = splat.Transform.Position.Z;
        splat.Transform.Position = new Vector3(hit.Point.X, hit.Point.Y + 0.02f, z);
        var paint = splat.GetComponent<Paint>();
        // StickTo records the offset from the surface, so the splat must already be in its final
        // position.
        paint?.StickTo(hit.Transform);
        paint?.SetColor(color);
    }

    public bool PaintClose()
    {
        int count = 0;
        var position = Transform.Position;
        var all = Paint.All;
        for (int i = 0; i < all.Count; i++)
        {
            var paint = all[i];
            if (Vector3.Distance(paint.Transform.Position, position) >= paintDistance || paint.GetColor() != color) continue;
            count++;
            if (GameData.IsPlaying == 1) paint.PlayParticles();
        }
        // Four splats of this colour within paintDistance are allowed; the fifth is refused.
        return count > 3;
    }

    public void TriggerBullet(bool state)
    {
        bullet = state;
        bulletAnim?.SetBool("Show", state);
        if (cam != null) cam.smoothness = state ? cam.smoothness / 10 : cam.smoothness * 10;
        m_rendererVisible = !state;
        // The ball's renderer changes 0.2 seconds after the switch, in RunTimers.
        m_rendererLeft = 0.2f;
        if (rb != null) rb.UseGravity = !state;
        if (state)
        {
            // Go may have left the body kinematic in mid-lift; it has to be released for the
            // bullet speed to take effect. With gravity off, that speed is not built up further.
            if (rb != null) { rb.IsKinematic = false; var v = rb.Velocity; rb.Velocity = new Vector3(v.X, -bulletSpeed, v.Z); }
            // Drops a lift in progress, otherwise OnUpdate would go on raising the ball and fire
            // an ordinary shot.
            prepareBreak = false;
            wasBullet = true;
        }
        else RemoveSurroundingPlatforms();
    }

    public void RemoveSurroundingPlatforms()
    {
        float y = Transform.Position.Y;
        var all = Platform.All;
        // Break takes platforms out of this list, hence the backward walk and the second check of
        // the index.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (i >= all.Count) continue;
            var p = all[i];
            if (MathF.Abs(p.Transform.Position.Y - y) <= 3f) p.Break(Transform.Position);
        }
    }

    void ShowTrail()
    {
        if (line == null) return;
        // Old points are dropped first, so no streak joins the last shot to this one.
        line.Clear();
        line.Visible = true;
        line.Emitting = true;
    }

    void HideTrail()
    {
        if (line == null) return;
        line.Visible = false;
        line.Emitting = false;
    }
}
