using System.Numerics;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Backend;
using Kalvora.Puzzle.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Puzzle.Lines;

/// <summary>The line puzzle's palette and pictures, drawn in code once and cached.</summary>
public static class LinesArt
{
    /// <summary>Line colours by colour number; 0 is "no colour" (clear).</summary>
    public static readonly Color[] LineColors =
    {
        Color.Clear,
        Color.Hex("#FF4D5E"), Color.Hex("#3D8BFF"), Color.Hex("#2ECC71"), Color.Hex("#FFC53D"),
        Color.Hex("#FF8A2B"), Color.Hex("#1FD1E0"), Color.Hex("#C04DFF"), Color.Hex("#FF6FB5"),
        Color.Hex("#9BE33C"), Color.Hex("#A8703D"), Color.Hex("#F5F0E6"), Color.Hex("#A3163C"),
        Color.Hex("#7D8FB3"), Color.Hex("#0E8F5A"),
    };

    public static readonly Color Board = Color.Hex("#1B1F4A");
    public static readonly Color EmptyTile = Color.Hex("#2A2F66");

    /// <summary>Tile colours: the empty tile, then each line colour mixed into the tile.</summary>
    public static Color[] TileColors(float mix)
    {
        var colors = new Color[LineColors.Length];
        colors[0] = EmptyTile;
        for (int i = 1; i < colors.Length; i++) colors[i] = Lerp(EmptyTile, LineColors[i], mix);
        return colors;
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    static readonly Dictionary<string, Sprite> s_cache = new();
    static readonly object s_lock = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var found)) return found;
        var made = make();
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out var found)) return found;
            return s_cache[key] = made;
        }
    }

    /// <summary>A rounded board tile with a soft top light, white to be tinted.</summary>
    public static Sprite Tile() => Cached("tile", static () =>
    {
        const int size = 96;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var face = Shapes.RoundRect(5, 5, size - 10, size - 10, 20);
        p.Fill(face, Paint.Vertical(5, size - 5, Color.White, Color.Hex("#E3E3EE")));
        p.Stroke(face, 2f, Color.White.WithAlpha(0.35f), StrokeAlign.Inside);
        return Sprite.FromPixmap("lines/tile", pm);
    });

    /// <summary>An endpoint: a glossy ball with a darker rim, white to be tinted.</summary>
    public static Sprite Dot() => Cached("dot", static () =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var ball = Shapes.Circle(64, 64, 40);
        p.DropShadow(ball, Color.Black.WithAlpha(0.4f), new Vector2(0, 4), 6);
        p.Fill(ball, Paint.Radial(new Vector2(54, 50), 52, Color.White, Color.Hex("#D8D8D8")));
        p.Stroke(ball, 4f, Color.Hex("#9A9A9A"), StrokeAlign.Inside);
        p.Fill(Shapes.Ellipse(52, 46, 16, 10), Color.White.WithAlpha(0.8f));
        return Sprite.FromPixmap("lines/dot", pm);
    });

    /// <summary>
    /// A line piece: a thick round-capped bar across a rect 15 % longer than the cell, so the caps stay
    /// round when the piece is stretched to its size. Horizontal or vertical.
    /// </summary>
    public static Sprite Bar(bool vertical) => Cached(vertical ? "barv" : "barh", () =>
    {
        const int across = 128, along = 147;
        int w = vertical ? across : along, h = vertical ? along : across;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        const float thickness = 50f, cap = thickness / 2f;
        var a = vertical ? new Vector2(64, cap + 2) : new Vector2(cap + 2, 64);
        var b = vertical ? new Vector2(64, along - cap - 2) : new Vector2(along - cap - 2, 64);
        var bar = Shapes.Capsule(a, b, thickness);
        p.Fill(bar, Color.White);
        return Sprite.FromPixmap(vertical ? "lines/bar_v" : "lines/bar_h", pm);
    });

    /// <summary>The star on a connected endpoint: a rounded white star with a warm glow behind it.</summary>
    public static Sprite Star() => Cached("star", static () =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var c = new Vector2(64, 64);
        p.Fill(Shapes.Circle(c, 62), Paint.Radial(c, 62,
            new GradientStop(0f, Color.Hex("#FFF6C0").WithAlpha(0.95f)),
            new GradientStop(0.45f, Color.Hex("#FFD24A").WithAlpha(0.45f)),
            new GradientStop(1f, Color.Hex("#FF9F1A").WithAlpha(0f))));
        var star = Shapes.RoundStar(c, 5, 22, 10, 2.5f, -90);
        p.DropShadow(star, Color.Hex("#A0520A").WithAlpha(0.5f), new Vector2(0, 2), 3);
        p.Fill(star, Paint.Vertical(34, 94, Color.White, Color.Hex("#FFE48A")));
        return Sprite.FromPixmap("lines/star", pm);
    });

    /// <summary>The board's frame: a deep rounded panel with a soft shadow.</summary>
    public static Sprite Frame() => Cached("frame", static () =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var panel = Shapes.RoundRect(10, 8, size - 20, size - 20, 30);
        p.DropShadow(panel, Color.Black.WithAlpha(0.45f), new Vector2(0, 6), 8);
        p.Fill(panel, Paint.Vertical(8, size - 12, Color.Hex("#262B63"), Color.Hex("#161A40")));
        p.Stroke(panel, 3f, Color.White.WithAlpha(0.18f), StrokeAlign.Inside);
        return Sprite.FromPixmap("lines/frame", pm, new Vector4(44, 44, 44, 44));
    });

    static readonly Func<Sprite>[] s_all = { Tile, Dot, () => Bar(false), () => Bar(true), Star, Frame };

    /// <summary>
    /// Everything the board shows and plays, with the pictures' upload bytes, made before the board's
    /// first frame: a line's first piece must not stall or allocate in the middle of a drag.
    /// </summary>
    public static void Prepare()
    {
        Art.Prepare(s_all);
        foreach (var make in s_all) RaylibRenderer.Prepare(make().Texture);
        // The click of every new line cell is synthesized on first use; do it before the first drag.
        foreach (var id in s_sounds)
        {
            if (Configs.TSounds.TryGetValue(id, out var row)) AudioClips.Load(row.Path);
        }
    }

    static readonly string[] s_sounds = { "sound_eff_click_2", "sound_eff_star_2", "sound_eff_popup", "sound_eff_button" };
}
