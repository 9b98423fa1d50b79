using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;

namespace Kalvora.Tower;

/// <summary>
/// What the tower screen makes once and then reuses while playing: broken centres, broken platforms and
/// paint splats; and where the smashed parts of the column go. Made when the screen is built, dropped with it.
/// </summary>
public static class TowerPools
{
    /// <summary>Where retired parts of the column wait, far above the play and apart from the parked pieces.</summary>
    static readonly Vector3 RetiredPlace = new(0, 7000, 0);
    static DebrisPool s_centres, s_wholes;
    static Transform s_retired, s_loose;
    static int s_retiredCount;
    static readonly Paint[][] s_splats = new Paint[3][];
    static readonly int[] s_nextSplat = new int[3];
    public const int SplatsPerKind = 14;

    /// <param name="parts">How many objects the column can retire: its centres, platforms and obstacles.</param>
    public static void Build(Material slab, Material centre, int parts = 0)
    {
        s_retired = new SceneObject("Retired").Transform;
        s_retired.Position = RetiredPlace;
        s_retired.ReserveChildren(parts);
        s_retiredCount = 0;
        s_loose = new SceneObject("Loose").Transform;
        s_loose.ReserveChildren(16);
        // Centre pieces are parked before their platform goes (after 1.1 s), so it leaves no contacts behind.
        s_centres = new DebrisPool(4, () => TowerPieces.Burst(centre, 8, 0.9f, 0.9f));
        s_wholes = new DebrisPool(4, () => TowerPieces.Burst(slab, 12, 2.2f, 1f, extra: centre));
        for (int kind = 0; kind < 3; kind++)
        {
            s_splats[kind] = new Paint[SplatsPerKind];
            s_nextSplat[kind] = 0;
            for (int i = 0; i < SplatsPerKind; i++)
            {
                var splat = TowerPieces.Splat(kind).GetComponent<Paint>();
                splat.Park();
                s_splats[kind][i] = splat;
            }
        }
    }

    /// <summary>The centre's pieces, launched where the caller puts them (under the column root).</summary>
    public static SceneObject Centre(Transform parent) => s_centres.Launch(parent, Vector3.Zero, Quaternion.Identity);

    /// <summary>A whole platform's pieces.</summary>
    public static SceneObject Whole(Transform parent) => s_wholes.Launch(parent, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Takes a smashed part of the column out of play for good: it waits far out of sight in a place of its
    /// own, its bodies still in the physics world, so that nothing is freed there and its splats are parked
    /// for use elsewhere. Without the screen's pool (a bare test scene) the object is destroyed.
    /// </summary>
    public static void Retire(SceneObject obj)
    {
        Paint.ParkOn(obj.Transform);
        if (s_retired == null || s_retired.SceneObject.IsDestroyed) { SceneObject.Destroy(obj); return; }
        var body = obj.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic)
        {
            body.UseGravity = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        obj.Transform.SetParent(s_retired);
        obj.Transform.LocalPosition = new Vector3(0, 0, s_retiredCount++ * 3f);
        obj.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Detaches an object from the column where it is (an obstacle thrown off a bursting platform).</summary>
    public static void Loosen(SceneObject obj)
    {
        if (s_loose == null || s_loose.SceneObject.IsDestroyed) obj.Transform.SetParent(null, keepWorldPosition: true);
        else obj.Transform.SetParent(s_loose, keepWorldPosition: true);
    }

    /// <summary>
    /// Removes an item by reference. The list's own removal makes the type's equality comparer on its
    /// first use, which would be an allocation in the middle of play.
    /// </summary>
    public static void RemoveFrom<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    /// <summary>A splat of a kind: a free one, or else the oldest of its kind.</summary>
    public static SceneObject Splat(int kind)
    {
        var splats = s_splats[kind];
        for (int i = 0; i < splats.Length; i++)
        {
            if (splats[i].IsParked) return splats[i].SceneObject;
        }
        var oldest = splats[s_nextSplat[kind]];
        s_nextSplat[kind] = (s_nextSplat[kind] + 1) % splats.Length;
        return oldest.SceneObject;
    }
}
