/*
 * Turns a press, drag and release into a shot. OnUpdate notes the press, draws the predicted
 * flight while it is held and calls Release when it ends, which calls Fire if the bow is ready;
 * OnLateUpdate turns the drag into zRotation and bends the spine and chest by it. canAim tells
 * whether the current press may aim, canFire whether the half-second pause after a shot is over,
 * and m_held whether a press is under way. Fire also updates Manager, restarting the used arrow's
 * cooldown and dropping the selection.
 */
using System.Collections;
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Archery;

/// <summary>
/// The archer on the tower: a vertical drag bends the aim up or down and shows where the arrow will fly;
/// letting go shoots, then the bow reloads.
/// </summary>
public sealed class PlayerArcher : Component
{
    public float shootingForce = 26f;
    public Transform bow;
    public SceneObject idleArrow;
    public Transform spine, chest;
    public AudioSource bowPullAudio, bowShootAudio;
    public Animator animator;
    public Func<SceneObject> arrow;
    public LineRenderer lineRenderer;
    public int predictionLineSteps;
    public Transform arrowPointer;
    public Animator bowAnimator;
    public Color defaultLineColor;
    public Manager manager;
    public float mouseStart;
    public float zRotation;
    public bool canAim, canFire, readyToShoot;
    public MainGameData data;

    bool m_held;
    static readonly List<Collider> s_overlaps = new(64);
    Vector3[] m_points = Array.Empty<Vector3>();

    /// <summary>
    /// The archer's own data wins and the manager's is the fallback; it can still be null, so its
    /// users supply defaults.
    /// </summary>
    MainGameData Data => data ?? manager?.data;

    protected internal override void OnStart()
    {
        manager ??= SceneObject.FindFirst<Manager>();
        arrowPointer ??= Transform.Find("Arrow pointer") ?? FindDeep(Transform, "Arrow pointer");
        if (lineRenderer != null)
        {
            // Saved here because changeArrow recolours the line for special arrows, and the normal
            // colour has to come back after the shot.
            defaultLineColor = lineRenderer.StartColor;
            // The line's room for its longest flight is made now, not on the first aim.
            lineRenderer.SetPositionCount(Data?.maxPredictionLineSteps ?? 40);
            lineRenderer.SetPositionCount(0);
        }
        arrow = Data?.defaultArrow ?? arrow;
        canAim = canFire = true;
    }

    /// <summary>
    /// Depth-first search below t, not counting t itself. The first match wins, and null means
    /// there is none.
    /// </summary>
    static Transform FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// The animation's view of reloading, apart from the canFire timer; a shot needs both to allow
    /// it.
    /// </summary>
    bool Reloading => animator != null && animator.IsName("Reloading");

    float m_reload;

    protected internal override void OnUpdate()
    {
        // The timer is lowered only while above 0, so canFire is set once, on the frame it runs
        // out.
        if (m_reload > 0 && (m_reload -= GameTime.DeltaTime) <= 0) canFire = true;
        // Twice SpineAngle is zRotation itself: a rotation of 30 gives a SpineAngle of 15 and a
        // pointer at 30 degrees. The shot and its predicted line both take their direction from
        // this pointer.
        if (arrowPointer != null) arrowPointer.LocalRotation = Angles.FromEuler(new Vector3(0, 0, SpineAngle * 2f));
        if (In.GetMouseButtonDown(0))
        {
            mouseStart = In.MousePosition.Y;
            m_held = true;
            // A press on the interface, or while time is paused or slowed, may not aim. m_held is
            // still set, so that letting go reaches Release, which makes canAim true again for the
            // next press.
            if (UiSystem.Raycast(In.MousePosition) != null || GameTime.TimeScale != 1f) canAim = false;
        }
        if (In.GetMouseButton(0) && m_held && !Reloading && canAim)
        {
            bowAnimator?.SetBool("Aiming", true);
            animator?.SetBool("Aiming", true);
            if (idleArrow != null && arrowPointer != null)
                ShowArrowPrediction(ShotOrigin, arrowPointer.Right * shootingForce, Physics.Gravity);
            // readyToShoot is cleared only by Fire, so the pull sound plays once per draw instead
            // of on every frame of the drag.
            if (!readyToShoot)
            {
                if (GameData.IsPlaying == 1) bowPullAudio?.Play();
                readyToShoot = true;
            }
        }
        if (In.GetMouseButtonUp(0) && m_held)
        {
            m_held = false;
            Release();
        }

        if (idleArrow != null)
        {
            // The resting arrow is hidden for the first half of the reload animation. The
            // remainder drops whole loops: 1.3 becomes 0.3 and hides it, 1.7 becomes 0.7 and shows
            // it.
            bool hide = Reloading && animator.NormalizedTime % 1f < 0.5f;
            if (idleArrow.ActiveSelf == hide) idleArrow.SetActive(!hide);
        }
    }

    /// <summary>Where the arrow leaves the bow: a little behind the arrow resting on it.</summary>
    Vector3 ShotOrigin => idleArrow.Transform.Position - idleArrow.Transform.Right * 0.3f;

    float SpineAngle => 0.5f * zRotation;

    protected internal override void OnLateUpdate()
    {
        // During a refused press the bend stays as it was, neither following the pointer nor
        // returning to rest.
        if (!canAim) return;
        if (In.GetMouseButton(0) && m_held)
        {
            // Screen y grows downwards here: a drag down raises the aim.
            zRotation = (In.MousePosition.Y - mouseStart) * ((Data?.sensitivity ?? 1f) / 10f);
            int max = Data?.maxAimRotation ?? 60;
            // With a sensitivity of 1, a drag of 200 gives 20 degrees. At the default limit of 60,
            // anything beyond 600 adds nothing.
            zRotation = Math.Clamp(zRotation, -max, max);
        }
        else if ((int)zRotation != 0) zRotation -= MathF.Sign(zRotation);
        var turn = Angles.FromEuler(new Vector3(0, -0.125f * zRotation, 0.5f * zRotation));
        if (spine != null) spine.LocalRotation = turn;
        if (chest != null) chest.LocalRotation = turn;
    }

    /// <summary>Draws the flight an arrow would take, up to the first thing it would touch.</summary>
    public void ShowArrowPrediction(Vector3 initialPosition, Vector3 initialVelocity, Vector3 gravity)
    {
        int steps = Data?.maxPredictionLineSteps ?? 40;
        int count = PredictionCount(initialPosition, initialVelocity, gravity, steps);
        predictionLineSteps = count;
        if (lineRenderer == null) return;
        lineRenderer.SetPositionCount(count);
        // The time to cover about one unit at the starting speed; at 26 that is roughly 0.038
        // seconds. A zero velocity makes this infinite, but the count is then 0 and the loop does
        // not run.
        float t = 1f / initialVelocity.Length();
        var p = initialPosition;
        var v = initialVelocity;
        for (int i = 0; i < count; i++)
        {
            lineRenderer.SetPosition(i, p);
            // These two steps must match the ones in PredictionCount. If they differed, the line
            // would no longer end at the point where that method found a collider.
            p += v * t + gravity * 0.5f * t * t;
            v += gravity * t;
        }
    }

    /// <summary>Points of the flight line: steps of one unit of speed, ending where a small sphere meets a collider.</summary>
    public static int PredictionCount(Vector3 initialPosition, Vector3 initialVelocity, Vector3 gravity, int maxSteps)
    {
        float speed = initialVelocity.Length();
        if (speed <= 0) return 0;
        float t = 1f / speed;
        int count = 0;
        var p = initialPosition;
        var v = initialVelocity;
        while (count < maxSteps)
        {
            // Counted before the test, so the touching point belongs to the line; a start already
            // inside a collider gives 1. With no physics world the line runs to maxSteps.
            count++;
            s_overlaps.Clear();
            if (PhysicsWorld.Exists && Physics.OverlapSphere(p, 0.1f, s_overlaps) > 0) break;
            p += v * t + gravity * 0.5f * t * t;
            v += gravity * t;
        }
        // The list is static and reused, so it is emptied to avoid holding on to colliders between
        // calls.
        s_overlaps.Clear();
        return count;
    }

    /// <summary>Letting go: shoots unless the bow is reloading or aiming was refused.</summary>
    public void Release()
    {
        lineRenderer?.SetPositionCount(0);
        if (Reloading || !canAim)
        {
            // Makes up for a press that OnUpdate refused; without it the archer could not aim
            // again.
            canAim = true;
            return;
        }
        if (canFire && arrow != null && idleArrow != null && arrowPointer != null) Fire();
        bowAnimator?.SetBool("Aiming", false);
        animator?.SetBool("Aiming", false);
        canAim = true;
    }

    void Fire()
    {
        var shot = arrow();
        shot.Transform.Position = idleArrow.Transform.Position;
        shot.Transform.Rotation = idleArrow.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var velocity = arrowPointer.Right * shootingForce;
        var rb = shot.GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = velocity;
        shot.Transform.Rotation = Arrow.Facing(velocity);
        LastShot = shot;
        readyToShoot = false;
        if (GameData.IsPlaying == 1) bowShootAudio?.Play();
        // The same half second as ArrowFired, kept on a clock so that a shot allocates nothing.
        canFire = false;
        m_reload = 0.5f;
        Shots++;

        var m = manager;
        var d = Data;
        // Runs before selectedArrow is reset below, as it names the arrow just used. Setting its
        // clock to 0 makes Manager lock and recharge that button.
        if (m != null && m.selectedArrow != -1 && d != null && m.selectedArrow < m.buttonsTime.Count)
        {
            m.buttonsTime[m.selectedArrow] = 0;
            var bar = d.specialArrows[m.selectedArrow].button?.Transform.Find("loading bar")?.SceneObject.GetComponent<Image>();
            if (bar != null) bar.Color = d.buttonLoadingColor;
        }
        // A special arrow lasts for one shot, so the arrow, the line's colour and the button marks
        // all go back to normal.
        if (d != null) arrow = d.defaultArrow;
        if (lineRenderer != null) { lineRenderer.StartColor = defaultLineColor; lineRenderer.EndColor = defaultLineColor.WithAlpha(0); }
        if (m != null)
        {
            m.resetButtonOutline();
            m.selectedArrow = -1;
        }
    }

    /// <summary>Arrows fired so far and the last one (the screen's tests and the kill camera read them).</summary>
    public int Shots { get; private set; }
    public SceneObject LastShot { get; private set; }

    public IEnumerator ArrowFired()
    {
        canFire = false;
        yield return Wait.Seconds(0.5f);
        canFire = true;
    }

    public void SetLineColor(Color c)
    {
        if (lineRenderer == null) return;
        lineRenderer.StartColor = c;
        // The far end keeps the colour but is fully transparent, so the line fades out along the
        // flight.
        lineRenderer.EndColor = c.WithAlpha(0);
    }
}
