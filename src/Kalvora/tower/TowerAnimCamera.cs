/*
 * Builds two animator controllers in code and attaches them to objects the caller supplies. Both
 * methods work alike: declare a bool, add states with their clips, link the states on that bool,
 * then add the Animator and return it for the caller to drive. Nothing is kept between calls.
 */
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;

namespace Kalvora.Tower;

/// <summary>Animator set-ups of the 3D side: the camera's zoom for the shop and the bullet's pulsing glow.</summary>
public static class TowerAnimCamera
{
    /// <summary>A bool "Zoom": the camera narrows onto the ball for the colour shop.</summary>
    public static Animator Zoom(SceneObject cameraObject, Camera3D camera)
    {
        var c = new AnimatorController().AddBool("Zoom");
        var far = cameraObject.Transform.Position;
        // The end points are fixed here from where the camera stands at the call, so it must be
        // placed first. A camera at (0, 4.2, 8.4) gets a near point of (0, 2.45, 5).
        var near = new System.Numerics.Vector3(far.X, far.Y - 1.75f, far.Z - 3.4f);
        // Rest has no keys. Were Wide the default state, its zoom-out would play as soon as the
        // animator started.
        var rest = c.AddState("Rest", new AnimationClip("rest", loop: true, length: 1));
        var wide = c.AddState("Wide", new AnimationClip("wide", length: 0.4f)
            .Float<Camera3D>("", "fov", k => k.FieldOfView, (k, v) => k.FieldOfView = v, new Key<float>(0, 44), new Key<float>(0.4f, 52, Ease.OutQuad))
            .Position("", new Key<System.Numerics.Vector3>(0, near), new Key<System.Numerics.Vector3>(0.4f, far, Ease.OutQuad)));
        var close = c.AddState("Close", new AnimationClip("close", length: 0.4f)
            .Float<Camera3D>("", "fov", k => k.FieldOfView, (k, v) => k.FieldOfView = v, new Key<float>(0, 52), new Key<float>(0.4f, 44, Ease.OutQuad))
            .Position("", new Key<System.Numerics.Vector3>(0, far), new Key<System.Numerics.Vector3>(0.4f, near, Ease.OutQuad)));
        c.DefaultState = rest;
        rest.To(close).When("Zoom");
        wide.To(close).When("Zoom");
        close.To(wide).WhenNot("Zoom");
        var animator = cameraObject.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }

    /// <summary>A bool "Show": the bullet's halo throbs while the mode lasts.</summary>
    public static Animator BulletGlow(SceneObject bullet)
    {
        var c = new AnimatorController().AddBool("Show");
        var off = c.AddState("Off", new AnimationClip("off", loop: true, length: 1));
        // The first and last keys match, so the loop closes without a jump. The child is found by
        // the name Halo, which must agree with where the bullet is built.
        var on = c.AddState("On", new AnimationClip("on", loop: true, length: 0.3f)
            .Scale("Halo", new Key<System.Numerics.Vector3>(0, new(1.6f, 2.2f, 1.6f)), new Key<System.Numerics.Vector3>(0.15f, new(1.9f, 2.8f, 1.9f), Ease.InOutSine), new Key<System.Numerics.Vector3>(0.3f, new(1.6f, 2.2f, 1.6f), Ease.InOutSine)));
        c.DefaultState = off;
        off.To(on).When("Show");
        on.To(off).WhenNot("Show");
        var animator = bullet.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }
}
