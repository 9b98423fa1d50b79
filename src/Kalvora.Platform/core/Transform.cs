using System.Numerics;

namespace Kalvora.Platform.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the tree of children.</summary>
public class Transform
{
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    protected Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;

    // Set by the engine as the component (or transform) is attached, before any code of it runs.
    public SceneObject SceneObject { get; internal set; } = null!;
    public string Name => SceneObject.Name;

    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    /// <summary>Makes room for <paramref name="count"/> children up front, so that parenting them later allocates nothing.</summary>
    public void ReserveChildren(int count) => m_children.EnsureCapacity(count);
    public Transform Root { get { var t = this; while (t.m_parent != null) t = t.m_parent; return t; } }

    public virtual Vector3 LocalPosition
    {
        get => m_localPosition;
        set => m_localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set => m_localRotation = Quaternion.Normalize(value);
    }

    /// <summary>Rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(m_localRotation);
        set => m_localRotation = Angles.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set => m_localScale = value;
    }

    /// <summary>Maps this object's local space into its parent's space.</summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Maps this object's local space into world space.</summary>
    public Matrix4x4 WorldMatrix => m_parent == null ? LocalMatrix : LocalMatrix * m_parent.WorldMatrix;

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, WorldMatrix);
        set
        {
            if (m_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(m_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => m_parent == null ? m_localRotation : m_parent.Rotation * m_localRotation;
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Moves this object under a new parent (null = root). The local values are kept unless asked otherwise.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == m_parent) return;
        for (var p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
        Vector3 world = keepWorldPosition ? Position : default;
        if (m_parent != null) m_parent.m_children.Remove(this);
        else SceneObject.World.RemoveRoot(SceneObject);
        m_parent = parent;
        if (parent != null) parent.m_children.Add(this);
        else SceneObject.World.AddRoot(SceneObject);
        if (keepWorldPosition) Position = world;
        SceneObject.RefreshActiveInHierarchy();
        OnParentChanged();
    }

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() =>
        m_parent != null ? m_parent.m_children.IndexOf(this) : SceneObject.World.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        var list = m_parent != null ? m_parent.m_children : null;
        if (list == null) { SceneObject.World.SetRootIndex(SceneObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name or slash path relative to this object ("Panel/Button"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var child in current.m_children)
                if (part.SequenceEqual(child.Name)) { next = child; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p.m_parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Slash path from the root, as used by lookups and scene dumps.</summary>
    public string Path => m_parent == null ? Name : m_parent.Path + "/" + Name;
}

/// <summary>Conversions between quaternions and Euler angles in degrees.</summary>
public static class Angles
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch / Deg), Normalize(yaw / Deg), Normalize(roll / Deg));
    }

    static float Normalize(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
}
