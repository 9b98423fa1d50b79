using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tween;

/// <summary>
/// Tweens of transforms and rect transforms, each targeted at the transform (so <c>Tweens.Kill(transform)</c>
/// or <c>Tweens.Kill(sceneObject)</c> stops them). Rotations take Euler angles in degrees: the "To" forms turn
/// the short way round on each axis, <see cref="RotateBy"/> turns by exactly the given angles (full turns too).
/// </summary>
public static class TransformTweens
{
    // The accessors of the kinds a screen may first use in the middle of play (a jump, a punch), made with the
    // class rather than by that first use.
    static readonly Func<object, Vector3> s_position = static o => ((Transform)o).Position;
    static readonly Action<object, Vector3> s_setPosition = static (o, v) => ((Transform)o).Position = v;
    static readonly Func<object, Vector3> s_localPosition = static o => ((Transform)o).LocalPosition;
    static readonly Action<object, Vector3> s_setLocalPosition = static (o, v) => ((Transform)o).LocalPosition = v;
    static readonly Func<object, Vector3> s_localScale = static o => ((Transform)o).LocalScale;
    static readonly Action<object, Vector3> s_setLocalScale = static (o, v) => ((Transform)o).LocalScale = v;
    static readonly Func<object, Vector3> s_localEuler = static o => ((Transform)o).LocalEulerAngles;
    static readonly Action<object, Vector3> s_setLocalEuler = static (o, v) => ((Transform)o).LocalEulerAngles = v;
    static readonly Func<object, Quaternion> s_localRotation = static o => ((Transform)o).LocalRotation;
    static readonly Action<object, Quaternion> s_setLocalRotation = static (o, q) => ((Transform)o).LocalRotation = q;

    // ---- position ---------------------------------------------------------------------------------

    /// <summary>Moves the world position.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, end, duration);

    /// <summary>Moves the world position by an offset from where the tween starts.</summary>
    public static ValueTween<Vector3> MoveBy(this Transform transform, Vector3 offset, float duration) =>
        transform.MoveTo(offset, duration).SetRelative();

    public static ValueTween<Vector3> MoveLocalTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, end, duration);

    public static ValueTween<Vector3> MoveLocalBy(this Transform transform, Vector3 offset, float duration) =>
        transform.MoveLocalTo(offset, duration).SetRelative();

    public static ValueTween<float> MoveLocalXTo(this Transform transform, float x, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).LocalPosition.X,
            static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, x, duration);

    public static ValueTween<float> MoveLocalYTo(this Transform transform, float y, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).LocalPosition.Y,
            static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, y, duration);

    /// <summary>
    /// Moves the world position to an end point in <paramref name="jumps"/> hops of <paramref name="height"/>,
    /// upwards on screen (+y in 3D, −y for a rect on a canvas, whose y points down).
    /// </summary>
    public static JumpTween JumpTo(this Transform transform, Vector3 end, float height, int jumps, float duration) =>
        Track(transform, JumpTween.Make(transform, s_position, s_setPosition, end, height, jumps, Up(transform), duration));

    public static JumpTween JumpLocalTo(this Transform transform, Vector3 end, float height, int jumps, float duration) =>
        Track(transform, JumpTween.Make(transform, s_localPosition, s_setLocalPosition, end, height, jumps, Up(transform), duration));

    // ---- scale ----------------------------------------------------------------------------------------

    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, end, duration);

    /// <summary>Scales uniformly to the same factor on all three axes.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    // ---- rotation ---------------------------------------------------------------------------------------

    /// <summary>Turns the world rotation to Euler angles (degrees), the short way round on each axis.</summary>
    public static ValueTween<Vector3> RotateTo(this Transform transform, Vector3 euler, float duration)
    {
        var tween = Tweens.Value(transform, static o => Angles.ToEuler(((Transform)o).Rotation),
            static (o, v) => ((Transform)o).Rotation = Angles.FromEuler(v), euler, duration);
        tween.m_adjustEnd = ShortWayRound;
        return tween;
    }

    /// <summary>Turns the local rotation to Euler angles (degrees), the short way round on each axis.</summary>
    public static ValueTween<Vector3> RotateLocalTo(this Transform transform, Vector3 euler, float duration)
    {
        var tween = LocalEuler(transform, euler, duration);
        tween.m_adjustEnd = ShortWayRound;
        return tween;
    }

    /// <summary>Turns the local rotation by exactly these Euler angles (degrees) from where the tween starts.</summary>
    public static ValueTween<Vector3> RotateBy(this Transform transform, Vector3 euler, float duration) =>
        LocalEuler(transform, euler, duration).SetRelative();

    /// <summary>Turns the world rotation along the shortest arc.</summary>
    public static ValueTween<Quaternion> RotateTo(this Transform transform, Quaternion end, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, end, duration);

    public static ValueTween<Quaternion> RotateLocalTo(this Transform transform, Quaternion end, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, end, duration);

    static ValueTween<Vector3> LocalEuler(Transform transform, Vector3 euler, float duration) =>
        Tweens.Value(transform, static o => ((Transform)o).LocalEulerAngles, static (o, v) => ((Transform)o).LocalEulerAngles = v, euler, duration);

    static Vector3 ShortWayRound(Vector3 start, Vector3 end) =>
        start + new Vector3(AngleStep(start.X, end.X), AngleStep(start.Y, end.Y), AngleStep(start.Z, end.Z));

    static float AngleStep(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    // ---- punches ----------------------------------------------------------------------------------------

    /// <summary>
    /// Swings the scale around its start by up to <paramref name="punch"/> and settles back exactly on it.
    /// <paramref name="vibrato"/> is swings per second; <paramref name="elasticity"/> (0..1) how far each swing
    /// goes past the start on the other side.
    /// </summary>
    public static PunchTween PunchScale(this Transform transform, Vector3 punch, float duration, float vibrato = 10f, float elasticity = 1f) =>
        Track(transform, PunchTween.Make(transform, s_localScale, s_setLocalScale, punch, duration, vibrato, elasticity));

    /// <summary>Swings the local position around its start (see <see cref="PunchScale"/>).</summary>
    public static PunchTween PunchPosition(this Transform transform, Vector3 punch, float duration, float vibrato = 10f, float elasticity = 1f) =>
        Track(transform, PunchTween.Make(transform, s_localPosition, s_setLocalPosition, punch, duration, vibrato, elasticity));

    /// <summary>Swings the local rotation by up to these Euler angles (degrees) and puts the start rotation back exactly.</summary>
    public static PunchTween PunchRotation(this Transform transform, Vector3 punch, float duration, float vibrato = 10f, float elasticity = 1f)
    {
        var tween = PunchTween.Make(transform, s_localEuler, s_setLocalEuler, punch, duration, vibrato, elasticity);
        tween.m_getExact = s_localRotation;
        tween.m_setExact = s_setLocalRotation;
        return Track(transform, tween);
    }

    // ---- rect transforms ------------------------------------------------------------------------------

    public static ValueTween<Vector2> MoveAnchoredTo(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.Value(rect, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, end, duration);

    public static ValueTween<Vector2> MoveAnchoredBy(this RectTransform rect, Vector2 offset, float duration) =>
        rect.MoveAnchoredTo(offset, duration).SetRelative();

    public static ValueTween<float> MoveAnchoredXTo(this RectTransform rect, float x, float duration) =>
        Tweens.Value(rect, static o => ((RectTransform)o).AnchoredPosition.X,
            static (o, v) => ((RectTransform)o).AnchoredPosition.X = v, x, duration);

    public static ValueTween<float> MoveAnchoredYTo(this RectTransform rect, float y, float duration) =>
        Tweens.Value(rect, static o => ((RectTransform)o).AnchoredPosition.Y,
            static (o, v) => ((RectTransform)o).AnchoredPosition.Y = v, y, duration);

    /// <summary>Tweens the size delta, which is the size itself for a rect whose anchors meet in one point.</summary>
    public static ValueTween<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        Tweens.Value(rect, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v, sizeDelta, duration);

    // ---- helpers ----------------------------------------------------------------------------------------

    static Vector3 Up(Transform transform) => transform is RectTransform ? -Vector3.UnitY : Vector3.UnitY;

    static T Track<T>(Transform transform, T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(transform);
        tween.m_target = transform;
        return Tweens.Track(tween);
    }
}
