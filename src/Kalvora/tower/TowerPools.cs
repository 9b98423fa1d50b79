using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Tower;

/// <summary>
/// What the tower screen makes once and then reuses while playing: broken centres, broken platforms and
/// paint splats. Made when the screen is built, dropped with it.
/// </summary>
public static class TowerPools
{
    static DebrisPool s_centres, s_wholes;
    static readonly Paint[][] s_splats = new Paint[3][];
    static readonly int[] s_nextSplat = new int[3];
    public const int SplatsPerKind = 14;

    public static void Build(Material slab, Material centre)
    {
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
