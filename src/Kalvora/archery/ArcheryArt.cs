/*
 * Holds the archery game's colours and builds its models and enemy badges from simple shapes. Mesh
 * methods pass a key and a build step to Cached, which runs the step on the first request and
 * returns the same mesh afterwards; Portrait does the same for painted sprites with its own table.
 * Within a build step, the builder's colour applies to the shapes added after it. The head style
 * numbers are read by both Portrait and Head, so a new style needs a branch in each. Lit is the
 * exception and makes a new material on each call.
 */
using System.Numerics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Archery;

/// <summary>The archery game's palette and its low-poly meshes, each made once.</summary>
public static class ArcheryArt
{
    public static readonly Color SkyTop = Color.Hex("#4FA8F0"), SkyBottom = Color.Hex("#CDEBFF");
    public static readonly Color Grass = Color.Hex("#5DB347"), GrassDark = Color.Hex("#478F36"), Sand = Color.Hex("#EED9A0");
    public static readonly Color Water = Color.Hex("#3DB4E0"), WaterLight = Color.Hex("#9FE3F7");
    public static readonly Color Wood = Color.Hex("#B9763F"), WoodDark = Color.Hex("#7D4A26"), WoodLight = Color.Hex("#D8A062");
    public static readonly Color Rock = Color.Hex("#9AA3AE"), Leaf = Color.Hex("#3E9E4A"), LeafLight = Color.Hex("#69C15A");
    public static readonly Color Skin = Color.Hex("#F1C7A0"), Ink = Color.Hex("#23304A");
    public static readonly Color Blood = Color.Hex("#C8182E"), Ice = Color.Hex("#9EDCFF");
    public static readonly Swatch Accent = Kalvora.Hub.GamePalette.Archery;

    /// <summary>
    /// Entries stay for the life of the program, and a mesh is shared by whoever asked for its key,
    /// so altering one alters it everywhere.
    /// </summary>
    static readonly Dictionary<string, Mesh> s_meshes = new();

    /// <summary>
    /// The key must name every input that affects the shape or colour; one left out would return
    /// the mesh of an earlier call. The entry is stored only after the build succeeds, so a build
    /// that throws is tried again next time. Callers still pay for making the key string on a hit,
    /// so keep the mesh instead of asking every frame.
    /// </summary>
    static Mesh Cached(string name, Action<MeshBuilder> build)
    {
        if (s_meshes.TryGetValue(name, out var mesh)) return mesh;
        var b = new MeshBuilder();
        build(b);
        return s_meshes[name] = b.Build(name);
    }

    static readonly Dictionary<string, Sprite> s_portraits = new();

    /// <summary>
    /// An enemy kind's face on a round badge of sky, painted the way its model is built: its shoulders in its
    /// body colour, its square head with the eyes and its own headgear (cap, ears, helmet, hood or crest).
    /// </summary>
    public static Sprite Portrait(EnemyLook look, int size)
    {
        // Two looks that agree in these fields share one badge. A further field used in the
        // painting has to be added here too.
        string key = $"{look.Body} {look.Skin} {look.Trim} {look.HeadStyle} {size}";
        if (s_portraits.TryGetValue(key, out var cached)) return cached;
        var pm = new Pixmap(size, size);
        // The coordinates below are on a grid of 112 units whatever the pixel size. The badge
        // spans 8 to 104 across and 6 to 102 down, which leaves room beneath it for the shadow.
        var p = new Painter(pm).UseDesignGrid(112);
        var badge = Shapes.Circle(56, 54, 48);
        p.DropShadow(badge, Palette.Shadow, new Vector2(0, 3f), 5f);
        p.Fill(badge, Paint.Vertical(6, 102, Color.Lerp(SkyBottom, Color.White, 0.3f), Color.Lerp(SkyTop, Ink, 0.25f)));
        // Shoulders and chest, cut by the badge.
        p.Fill(Shapes.RoundRect(20, 80, 72, 40, 16).Intersect(badge), Paint.Vertical(80, 104, look.Body, Color.Lerp(look.Body, Ink, 0.3f)));
        p.Fill(Shapes.Rect(20, 92, 72, 5).Intersect(badge), Color.Lerp(look.Trim, Ink, 0.2f));
        // The hood is painted before the head, so the face covers its middle and it shows only as
        // a frame. The ears are painted early for the same reason: their inner edges, at 34 and
        // 78, lie under the head, which spans 33 to 79.
        if (look.HeadStyle == 3) p.Fill(Shapes.RoundPolygon(4, new Vector2(24, 70), new Vector2(56, 12), new Vector2(88, 70)), Paint.Vertical(12, 70, Color.Lerp(look.Trim, Color.White, 0.2f), look.Trim));
        if (look.HeadStyle == 1)
        {
            p.Fill(Shapes.RoundPolygon(2, new Vector2(34, 44), new Vector2(12, 30), new Vector2(34, 60)), Color.Lerp(look.Skin, Ink, 0.12f));
            p.Fill(Shapes.RoundPolygon(2, new Vector2(78, 44), new Vector2(100, 30), new Vector2(78, 60)), Color.Lerp(look.Skin, Ink, 0.12f));
        }
        var head = Shapes.RoundRect(33, 30, 46, 46, 7);
        p.DropShadow(head, Ink.WithAlpha(0.35f), new Vector2(0, 2f), 3f);
        p.Fill(head, Paint.Vertical(30, 76, Color.Lerp(look.Skin, Color.White, 0.2f), Color.Lerp(look.Skin, Ink, 0.15f)));
        p.InnerShadow(head, Color.White.WithAlpha(0.45f), new Vector2(0, 2f), 2f);
        // The eyes span 43 to 50 and 62 to 69, mirrored about the badge's centre line at 56.
        p.Fill(Shapes.RoundRect(43, 47, 7, 10, 2), Ink);
        p.Fill(Shapes.RoundRect(62, 47, 7, 10, 2), Ink);
        p.Fill(Shapes.Capsule(49, 66, 63, 66, 3), Ink.WithAlpha(0.7f));
        var hat = Paint.Vertical(14, 44, Color.Lerp(look.Trim, Color.White, 0.25f), look.Trim);
        // Styles 1 and 3 have no case because their headgear is already painted behind the head.
        // An unknown number, say 5, leaves the head bare here, while the Head mesh gives it a
        // crest.
        switch (look.HeadStyle)
        {
            case 0: p.Fill(Shapes.RoundRect(29, 22, 54, 13, 5), hat); break;
            case 2:
                p.Fill(Shapes.RoundRect(28, 18, 56, 24, 12), hat);
                // The helmet's nose guard, 4 units wide and centred between the eyes.
                p.Fill(Shapes.Rect(54, 38, 4, 16), look.Trim);
                break;
            case 4: p.Fill(Shapes.RoundRect(49, 12, 14, 24, 6), hat); break;
        }
        // The rim comes after the figure so that it covers the edge where shoulders and headgear
        // meet the badge; drawn inside, it doesn't widen the circle.
        p.Stroke(badge, 3f, Color.White.WithAlpha(0.9f), StrokeAlign.Inside);
        p.GlossBand(badge, 0.22f, 0.42f, 4f);
        return s_portraits[key] = Sprite.FromPixmap("archery/portrait/" + key.Replace(' ', '_'), pm);
    }

    /// <summary>
    /// Centred on the origin, so a box that is to stand on the ground must be raised by half its
    /// height.
    /// </summary>
    public static Mesh Box(Vector3 size, Color color) =>
        Cached($"box {size} {color}", b => { b.Color = color; b.Box(Vector3.Zero, size); });

    /// <summary>A limb hanging from its pivot: a box reaching down by its length.</summary>
    public static Mesh Limb(float width, float length, Color color, Color end) => Cached($"limb {width} {length} {color} {end}", b =>
    {
        b.Color = color;
        // For a length of 1 this box reaches from 0 to -0.9 and the end piece from -0.84 to -1, so
        // they overlap without a gap and the limb ends exactly at its length. With the top at the
        // origin, turning the node swings it like a joint.
        b.Box(new Vector3(0, -length * 0.45f, 0), new Vector3(width, length * 0.9f, width));
        b.Color = end;
        b.Box(new Vector3(0, -length * 0.92f, width * 0.15f), new Vector3(width * 1.15f, length * 0.16f, width * 1.4f));
    });

    public static Mesh Head(float size, Color skin, Color hat, int style) => Cached($"head {size} {skin} {hat} {style}", b =>
    {
        b.Color = skin;
        b.Box(Vector3.Zero, new Vector3(size, size, size));
        b.Color = Ink;
        // The eyes sit on the +X side, so that is where the head looks. They reach from 0.49 to
        // 0.53 of the size, just proud of the face at 0.5; flush with it, they would flicker.
        b.Box(new Vector3(size * 0.51f, size * 0.08f, -size * 0.2f), new Vector3(size * 0.04f, size * 0.12f, size * 0.1f));
        b.Box(new Vector3(size * 0.51f, size * 0.08f, size * 0.2f), new Vector3(size * 0.04f, size * 0.12f, size * 0.1f));
        b.Color = hat;
        switch (style)
        {
            case 0: b.Box(new Vector3(0, size * 0.55f, 0), new Vector3(size * 1.08f, size * 0.18f, size * 1.08f)); break; // cap
            case 1: // pointed ears
                b.Box(new Vector3(0, 0.1f * size, -size * 0.62f), new Vector3(size * 0.18f, size * 0.4f, size * 0.25f));
                b.Box(new Vector3(0, 0.1f * size, size * 0.62f), new Vector3(size * 0.18f, size * 0.4f, size * 0.25f));
                break;
            case 2: b.Cylinder(new Vector3(0, size * 0.45f, 0), size * 0.62f, size * 0.5f, size * 0.35f, 8); break; // helmet
            case 3: b.Cylinder(new Vector3(0, size * 0.48f, 0), size * 0.45f, 0.02f, size * 0.7f, 6); break; // hood
            // Takes style 4 and any other number, so an unknown style still yields a mesh.
            default: b.Box(new Vector3(0, size * 0.52f, 0), new Vector3(size * 0.3f, size * 0.3f, size * 1.05f)); break; // crest
        }
    });

    public static Mesh Torso(Vector3 size, Color color, Color belt) => Cached($"torso {size} {color} {belt}", b =>
    {
        b.Color = color;
        b.Box(Vector3.Zero, size);
        b.Color = belt;
        // The belt's lower edge is level with the torso's, from -0.5 to -0.34 of the height. It is
        // 5 percent wider and deeper, so its sides do not coincide with the body's.
        b.Box(new Vector3(0, -size.Y * 0.42f, 0), new Vector3(size.X * 1.05f, size.Y * 0.16f, size.Z * 1.05f));
    });

    public static Mesh Arrow(Color fletch) => Cached($"arrow {fletch}", b =>
    {
        b.Color = WoodLight;
        // The shaft lies along Z from -0.5 to 0.5, with the head at the -Z end and the three vanes
        // near +Z. Code that aims the arrow has to turn -Z towards the target.
        b.Box(new Vector3(0, 0, 0), new Vector3(0.045f, 0.045f, 1.0f));
        b.Color = Color.Hex("#D9DEE6");
        b.Cylinder(new Vector3(0, 0, -0.5f), 0.06f, 0.0f, 0.2f, 4);
        b.Color = fletch;
        b.Box(new Vector3(0, 0.05f, 0.42f), new Vector3(0.01f, 0.1f, 0.18f));
        b.Box(new Vector3(0, -0.05f, 0.42f), new Vector3(0.01f, 0.1f, 0.18f));
        b.Box(new Vector3(0.05f, 0, 0.42f), new Vector3(0.1f, 0.01f, 0.18f));
    });

    /// <summary>A bow: an arc of short staves, held upright.</summary>
    public static Mesh Bow(Color color) => Cached($"bow {color}", b =>
    {
        b.Color = color;
        const int n = 7;
        for (int i = 0; i < n; i++)
        {
            // Spreads the staves evenly from -0.9 to 0.9 radians, in steps of 0.3 for seven. An
            // odd count puts one at angle 0, and subtracting 0.35 places that middle stave at the
            // origin, where the bow is held.
            float a = -0.9f + 1.8f * i / (n - 1);
            var p = new Vector3(MathF.Cos(a) * 0.35f - 0.35f, MathF.Sin(a) * 0.55f, 0);
            b.Box(p, new Vector3(0.06f, 0.2f, 0.06f));
        }
        b.Color = Color.Hex("#F5F0E6");
        // The string joins the tips: the outermost staves lie at about x -0.13 and y plus or minus
        // 0.43, and half its length of 0.86 is 0.43. Changing the arc means moving the string as
        // well.
        b.Box(new Vector3(-0.12f, 0, 0), new Vector3(0.012f, 0.86f, 0.012f));
    });

    public static Mesh Island() => Cached("island", b =>
    {
        b.Color = Grass;
        b.Cylinder(new Vector3(0, -1.2f, 0), 62f, 60f, 1.2f, 28);
        b.Color = Sand;
        // Wider than the grass (66 against 62) and set lower, so the sand shows as a beach around
        // it.
        b.Cylinder(new Vector3(0, -1.7f, 0), 66f, 63f, 0.9f, 28);
    });

    public static Mesh Sea() => Cached("sea", b =>
    {
        b.Color = Water;
        b.Disc(new Vector3(0, -1.1f, 0), 260f, Vector3.UnitY, 40);
    });

    /// <summary>Light wave crests scattered over a tile of sea; the tile drifts and repeats.</summary>
    public static Mesh Ripples() => Cached("ripples", b =>
    {
        // The fixed seed gives the same pattern each time. The draws are used in order, distance,
        // angle, then length, so adding or moving one rearranges the waves.
        var random = new Random(11);
        b.Color = WaterLight;
        for (int i = 0; i < 160; i++)
        {
            // Distances run from 70 to just under 220, outside the island's sand at 66 and inside
            // the sea's edge at 260. The crests lie at -1.05, slightly above the water at -1.1, so
            // they are not hidden by it.
            float r = 70 + (float)random.NextDouble() * 150f, a = (float)random.NextDouble() * MathF.Tau;
            b.Box(new Vector3(MathF.Cos(a) * r, -1.05f, MathF.Sin(a) * r), new Vector3(2.4f + (float)random.NextDouble() * 3f, 0.02f, 0.35f));
        }
    });

    public static Mesh Tree(int variant) => Cached($"tree {variant}", b =>
    {
        b.Color = WoodDark;
        b.Cylinder(Vector3.Zero, 0.3f, 0.22f, 1.6f, 6);
        // Only the leaf colour depends on the variant: even numbers are dark, odd ones light.
        // Trees 0 and 2 look alike but are stored as two meshes.
        b.Color = variant % 2 == 0 ? Leaf : LeafLight;
        float h = 1.4f;
        for (int i = 0; i < 3; i++)
        {
            // Three tiers at heights 1.4, 2.4 and 3.4 with lower radii 1.7, 1.3 and 0.9. Each is
            // 1.8 tall but only 1.0 above the last, so they overlap and hide the joints.
            b.Cylinder(new Vector3(0, h, 0), 1.7f - i * 0.4f, 0.05f, 1.8f, 7);
            h += 1.0f;
        }
    });

    public static Mesh Bush() => Cached("bush", b =>
    {
        b.Color = LeafLight;
        // The sphere reaches down to -0.4, so a bush placed at ground level is partly sunk and
        // shows no gap. The low segment counts give the faceted look.
        b.Sphere(new Vector3(0, 0.4f, 0), 0.8f, 5, 7);
        b.Color = Leaf;
        b.Sphere(new Vector3(0.6f, 0.3f, 0.3f), 0.55f, 5, 7);
    });

    public static Mesh Stone(int variant) => Cached($"stone {variant}", b =>
    {
        b.Color = variant % 2 == 0 ? Rock : Color.Hex("#B5BCC6");
        b.Sphere(new Vector3(0, 0.3f, 0), 0.9f, 3, 5);
    });

    /// <summary>The wooden tower the archer stands on: four legs, braces, a deck and a railing.</summary>
    public static Mesh Tower() => Cached("tower", b =>
    {
        // h is the height of the deck's middle and half the distance from the centre to a leg; the
        // other parts follow from these two, except the braces, which keep fixed heights of 1.7
        // and 3.4.
        const float h = 5f, half = 1.4f;
        b.Color = WoodDark;
        foreach (var (x, z) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
            b.Box(new Vector3(x, h / 2, z), new Vector3(0.32f, h, 0.32f));
        b.Color = Wood;
        for (int level = 1; level <= 2; level++)
        {
            float y = level * 1.7f;
            b.Box(new Vector3(0, y, -half), new Vector3(half * 2, 0.18f, 0.16f));
            b.Box(new Vector3(0, y, half), new Vector3(half * 2, 0.18f, 0.16f));
            b.Box(new Vector3(-half, y, 0), new Vector3(0.16f, 0.18f, half * 2));
            b.Box(new Vector3(half, y, 0), new Vector3(0.16f, 0.18f, half * 2));
        }
        b.Color = WoodLight;
        // The deck is 0.28 thick, so its upper face lies at 5.14, and this is the height for a
        // figure standing on it.
        b.Box(new Vector3(0, h, 0), new Vector3(half * 2 + 0.7f, 0.28f, half * 2 + 0.7f));
        b.Color = Wood;
        foreach (var (x, z) in new[] { (-half - 0.25f, -half - 0.25f), (half + 0.25f, -half - 0.25f), (-half - 0.25f, half + 0.25f), (half + 0.25f, half + 0.25f) })
            b.Box(new Vector3(x, h + 0.5f, z), new Vector3(0.14f, 0.8f, 0.14f));
        // Rails run along both Z sides and the -X side; the +X side stays open. Their top, at 5.9,
        // is level with that of the corner posts.
        b.Box(new Vector3(0, h + 0.85f, -half - 0.25f), new Vector3(half * 2 + 0.6f, 0.1f, 0.1f));
        b.Box(new Vector3(0, h + 0.85f, half + 0.25f), new Vector3(half * 2 + 0.6f, 0.1f, 0.1f));
        b.Box(new Vector3(-half - 0.25f, h + 0.85f, 0), new Vector3(0.1f, 0.1f, half * 2 + 0.6f));
        b.Color = Color.Hex("#E5484D");
        b.Box(new Vector3(-half - 0.25f, h + 1.6f, -half - 0.25f), new Vector3(0.05f, 1.6f, 0.05f));
        // The flag's edge at z -1.625 just meets the side of its pole, so moving the pole means
        // moving the cloth too.
        b.Box(new Vector3(-half - 0.25f, h + 2.15f, -half + 0.15f), new Vector3(0.03f, 0.45f, 0.75f));
    });

    public static Mesh Plank() => Cached("plank", b => { b.Color = Wood; b.Box(Vector3.Zero, new Vector3(0.3f, 1.6f, 0.3f)); });

    public static Mesh Shard() => Cached("shard", b =>
    {
        b.Color = Color.White;
        Span<Vector3> c = stackalloc Vector3[] { new(0, 0.35f, 0), new(0.18f, 0, 0.1f), new(-0.15f, 0, 0.12f), new(0, 0, -0.2f), new(0.02f, -0.2f, 0) };
        // Six triangles close the splinter: three join the top point 0 to the ring 1, 2, 3, and
        // three join the bottom point 4 to it. The order inside a triple decides which way the
        // face looks, so swapping two indices turns it inward.
        Span<int> t = stackalloc int[] { 0, 1, 2, 0, 2, 3, 0, 3, 1, 4, 2, 1, 4, 3, 2, 4, 1, 3 };
        b.Shard(c, t);
    });

    /// <summary>
    /// A thin box from x 0 to 1, not centred, so scaling X stretches it from a fixed left edge.
    /// </summary>
    public static Mesh Quad(Color color) => Cached($"quad {color}", b => { b.Color = color; b.Box(new Vector3(0.5f, 0, 0), new Vector3(1f, 1f, 0.02f)); });

    /// <summary>A downward arrow over a spawn point that warns where the next enemy comes from.</summary>
    public static Mesh Warning() => Cached("warning", b =>
    {
        b.Color = Color.Hex("#FF4D4D");
        // The first radius is 0, so the cone stands on its tip and points down. The box above
        // starts at 1.05, slightly inside the cone's 1.1 height, which leaves no gap.
        b.Cylinder(new Vector3(0, 0, 0), 0.0f, 0.9f, 1.1f, 4);
        b.Box(new Vector3(0, 1.6f, 0), new Vector3(0.5f, 1.1f, 0.5f));
    });

    /// <summary>
    /// Not cached, unlike the meshes: the same name twice gives two materials, so keep the result
    /// where it should be shared.
    /// </summary>
    public static Material Lit(string name, Color color, float gloss = 0.15f) => new(name, color) { Gloss = gloss };
}
