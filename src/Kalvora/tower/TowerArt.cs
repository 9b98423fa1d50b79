/*
 * Supplies the shapes, colours and materials from which the tower's objects are put together.
 * Meshes are built on first use and kept in static fields, so later callers get the same instance
 * and must not alter it for themselves. Materials are new on each call, so sharing one is up to
 * the caller. Level colours start from the background: it is split into hue, saturation and value,
 * shifted, and turned back into a colour.
 */
using System.Numerics;
using Kalvora.Platform.Render;

namespace Kalvora.Tower;

/// <summary>The tower game's meshes and materials, made once and shared by every platform and effect.</summary>
public static class TowerArt
{
    public const float SlabWidth = 3.4f, SlabDepth = 1.7f, SlabHeight = 0.36f, CentreWidth = 1.0f, BallRadius = 0.22f;

    public static readonly Color Ink = Color.Hex("#2B2540");
    public static readonly Color[] BallColors =
    {
        Color.Hex("#FFC93C"), Color.Hex("#FF5E7E"), Color.Hex("#3DDC97"), Color.Hex("#4FA8FF"),
        Color.Hex("#B57BFF"), Color.Hex("#FF8A3D"), Color.Hex("#F4F4F8"), Color.Hex("#2EE6E6"),
    };
    /// <summary>
    /// The gradient below reads entries 0 to 4 while the class initialises. Static fields
    /// initialise in textual order, so this array has to stay above it.
    /// </summary>
    public static readonly Color[] Confetti =
    {
        Color.Hex("#FF5E7E"), Color.Hex("#FFC93C"), Color.Hex("#3DDC97"), Color.Hex("#4FA8FF"), Color.Hex("#B57BFF"),
    };

    /// <summary>Hard steps between the confetti colours, so a random point picks one of them.</summary>
    public static readonly Kalvora.Platform.Render.Particles.Gradient ConfettiGradient = new(
        (0f, Confetti[0]), (0.199f, Confetti[0]), (0.2f, Confetti[1]), (0.399f, Confetti[1]), (0.4f, Confetti[2]),
        (0.599f, Confetti[2]), (0.6f, Confetti[3]), (0.799f, Confetti[3]), (0.8f, Confetti[4]), (1f, Confetti[4]));

    static Mesh s_half, s_centre, s_centreInset, s_ball, s_spike, s_spikeBase, s_piece, s_finish, s_checker, s_bullet;
    /// <summary>
    /// One slot per splat kind; an index outside 0 to 2 throws.
    /// </summary>
    static readonly Mesh[] s_splats = new Mesh[3];

    /// <summary>
    /// Width is (3.4 - 1.0) / 2 - 0.03 = 1.17. TowerPieces repeats this formula for the half's
    /// collider and position, so change both together.
    /// </summary>
    public static Mesh Half => s_half ??= new MeshBuilder().RoundedSlab(Vector3.Zero, new Vector3((SlabWidth - CentreWidth) / 2 - 0.03f, SlabHeight, SlabDepth), 0.16f).Build("half");
    /// <summary>
    /// Slightly lower and shallower than the halves (0.331 against 0.36, 1.632 against 1.7), which
    /// leaves its faces inside theirs. Its collider in TowerPieces still has the full slab height
    /// and depth.
    /// </summary>
    public static Mesh Centre => s_centre ??= new MeshBuilder().RoundedSlab(Vector3.Zero, new Vector3(CentreWidth, SlabHeight * 0.92f, SlabDepth * 0.96f), 0.08f).Build("centre");
    /// <summary>A lighter stripe across the centre, so it reads as a different, breakable material.</summary>
    public static Mesh CentreInset => s_centreInset ??= new MeshBuilder().Box(new Vector3(0, SlabHeight * 0.46f + 0.005f, 0), new Vector3(CentreWidth * 0.55f, 0.012f, SlabDepth * 0.8f)).Build("centre inset");
    public static Mesh Ball => s_ball ??= new MeshBuilder().Sphere(Vector3.Zero, BallRadius, 14, 22).Build("ball");
    public static Mesh Bullet => s_bullet ??= new MeshBuilder().Sphere(Vector3.Zero, BallRadius * 1.25f, 10, 16).Build("bullet");
    public static Mesh Spike => s_spike ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.22f, 0f, 0.55f, 14).Build("spike");
    public static Mesh SpikeBase => s_spikeBase ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.27f, 0.25f, 0.07f, 14).Build("spike base");
    public static Mesh Piece => s_piece ??= new MeshBuilder().Box(Vector3.Zero, new Vector3(0.22f, 0.2f, 0.24f)).Build("piece");
    public static Mesh Finish => s_finish ??= new MeshBuilder().RoundedSlab(Vector3.Zero, new Vector3(SlabWidth * 1.25f, SlabHeight, SlabDepth * 1.1f), 0.2f).Build("finish");
    public static Mesh Checker => s_checker ??= BuildChecker();

    /// <summary>
    /// The main blob's radius is 0.2, 0.23 and 0.32 for kinds 0, 1 and 2; the two small blobs
    /// beside it also shift with the kind.
    /// </summary>
    public static Mesh Splat(int i) => s_splats[i] ??= new MeshBuilder()
        .Blob(Vector3.Zero, i == 2 ? 0.32f : 0.2f + 0.03f * i, Vector3.UnitY, 28, 5 + i, 0.16f + 0.05f * i, i * 1.3f)
        .Blob(new Vector3(0.3f + 0.05f * i, 0, 0.1f), 0.05f, Vector3.UnitY, 10, 0, 0)
        .Blob(new Vector3(-0.22f, 0, -0.22f + 0.1f * i), 0.04f, Vector3.UnitY, 10, 0, 0)
        .Build("splat" + i);

    static Mesh BuildChecker()
    {
        var b = new MeshBuilder();
        // Twelve square cells fill the width: 4.08 / 12 = 0.34.
        float w = SlabWidth * 1.2f, cell = w / 12f;
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 12; col++)
            {
                // The colour has to be set before the box it is meant for. Using the parity of row
                // plus column makes neighbours differ both ways.
                b.Color = (row + col) % 2 == 0 ? Color.White : Ink;
                // Columns run from -1.87 to 1.87 and rows lie at -0.17 and 0.17, so the strip is
                // centred. A tile's underside is 0.001 above the slab top (0.006 less half of
                // 0.01), so the two surfaces do not coincide and flicker.
                b.Box(new Vector3(-w / 2 + cell * (col + 0.5f), SlabHeight / 2 + 0.006f, (row - 0.5f) * cell), new Vector3(cell, 0.01f, cell));
            }
        return b.Build("checker");
    }

    // ---- materials ------------------------------------------------------------------------

    /// <summary>Slab colour for a level background: the same hue, deep and vivid.</summary>
    public static Color SlabColor(Color background) { var (h, _, _) = Hsv(background); return FromHsv(h, 0.62f, 0.97f); }
    /// <summary>The breakable centre: the opposite hue, darker, so it never reads as part of the slab.</summary>
    public static Color CentreColor(Color background) { var (h, _, _) = Hsv(background); return FromHsv(h + 0.5f, 0.78f, 0.62f); }

    /// <summary>The bottom of the sky behind a level: the background, a little deeper.</summary>
    public static Color SkyBottom(Color background) { var (h, s, v) = Hsv(background); return FromHsv(h + 0.03f, MathF.Min(1, s * 1.5f + 0.1f), v * 0.86f); }

    public static Material Slab(Color background) => new("slab", SlabColor(background)) { Gloss = 0.25f };
    public static Material CentreMaterial(Color background) => new("centre", CentreColor(background)) { Gloss = 0.55f };
    /// <summary>
    /// Derived from the centre's colour, 45% of the way to white, so the stripe follows the level's
    /// hue too.
    /// </summary>
    public static Material Inset(Color background) => new("inset", Mix(CentreColor(background), Color.White, 0.45f)) { Gloss = 0.3f };
    public static Material Danger() => new("obstacle", Color.Hex("#2B2540")) { Gloss = 0.8f, Emission = Color.Hex("#3A0A18") };
    public static Material DangerBase() => new("obstacle base", Color.Hex("#E8344E")) { Gloss = 0.6f, Emission = Color.Hex("#40060F") };
    public static Material FinishMaterial() => new("finish", Color.Hex("#FFFFFF")) { Gloss = 0.4f };

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t).WithAlpha(1);

    /// <summary>
    /// Hue comes back as a fraction of a turn, 0 to 1, not in degrees. A grey has no hue and yields
    /// 0, which is red: a white background therefore gives a slab of about (0.97, 0.37, 0.37).
    /// </summary>
    static (float H, float S, float V) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min, h = 0;
        // Nearly equal channels skip the division by d, which would be zero or would magnify
        // rounding noise.
        if (d > 1e-5f)
        {
            if (max == c.R) h = ((c.G - c.B) / d) / 6f;
            else if (max == c.G) h = ((c.B - c.R) / d + 2) / 6f;
            else h = ((c.R - c.G) / d + 4) / 6f;
        }
        // The hue is negative when red is largest and blue exceeds green: (1, 0, 0.5) gives
        // -0.083, which becomes 0.917.
        if (h < 0) h += 1;
        return (h, max <= 0 ? 0 : d / max, max);
    }

    static Color FromHsv(float h, float s, float v)
    {
        // Wraps any hue into one turn, negative ones included, then scales it to six sectors.
        // Callers can thus add an offset freely: 1.2 becomes 0.2, then 1.2, which is sector 1.
        h = ((h % 1) + 1) % 1 * 6;
        int i = (int)h;
        // Within a sector, p is the lowest channel, q falls from v to p, and t rises from p to v
        // as f goes from 0 to 1.
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }
}
