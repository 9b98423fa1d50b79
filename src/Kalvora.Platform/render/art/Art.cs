using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Art;

/// <summary>Look of a rounded panel: gradient face, optional border and soft shadow (all in pixels).</summary>
public readonly record struct PanelStyle(
    int Radius, Color Top, Color Bottom, Color BorderColor, float BorderWidth, Color ShadowColor, float ShadowBlur, float ShadowOffset)
{
    /// <summary>The hub's light panel: white to lavender with a violet border and a soft shadow.</summary>
    public static PanelStyle Default => new(32, Palette.PanelTop, Palette.PanelBottom, Palette.PanelBorder, 3f, Palette.Shadow, 12f, 6f);

    /// <summary>A plain panel of one colour, no border, no shadow.</summary>
    public static PanelStyle Flat(Color fill, int radius = 32) => new(radius, fill, fill, Color.Clear, 0f, Color.Clear, 0f, 0f);
}

/// <summary>
/// Generated pictures for the whole collection. Every generator caches its result per parameter set, so
/// asking again (even every frame) returns the same sprite without work. White pictures are meant to
/// be tinted by the interface; full-colour ones carry their own shading. Sizes are texture pixels;
/// nine-slice borders are set wherever a sprite is meant to stretch.
/// </summary>
public static partial class Art
{
    // ---- cache ----

    enum Gen : byte { Panel, Button, CircleButton, Card, Track, Fill, RoundRect, Gradient, Icon, Gem, ModalDim, ToggleTrack, ToggleKnob, Glow, Confetti, Counter }

    /// <summary>One key type for every generator keeps lookups allocation-free and the cache in one place.</summary>
    readonly record struct SpriteKey(Gen Gen, int A, int B, int C, Color C0, Color C1, Color C2, Color C3, float F0, float F1, float F2)
    {
        public SpriteKey(Gen gen, int a = 0, int b = 0, int c = 0) : this(gen, a, b, c, default, default, default, default, 0, 0, 0) { }
        public SpriteKey(Gen gen, Swatch s, int a = 0, int b = 0, int c = 0) : this(gen, a, b, c, s.Main, s.Dark, s.Light, default, 0, 0, 0) { }
        public Swatch Swatch => new(C0, C1, C2);
    }

    static readonly Dictionary<SpriteKey, Sprite> s_cache = new();
    static readonly object s_cacheLock = new();

    /// <summary>How many sprites have been generated and kept.</summary>
    public static int CachedCount { get { lock (s_cacheLock) return s_cache.Count + s_drawn.Count; } }

    // Generation runs outside the lock so several sprites can be made at once (see Prepare); if two
    // threads race for one key, the first stored result wins and both callers get it.
    static Sprite Cached(in SpriteKey key, Func<SpriteKey, Sprite> make)
    {
        lock (s_cacheLock)
            if (s_cache.TryGetValue(key, out var found)) return found;
        var made = FromBuildCache(key.ToString(), key, make);
        lock (s_cacheLock)
        {
            if (s_cache.TryGetValue(key, out var found)) return found;
            s_cache[key] = made;
            return made;
        }
    }

    static readonly Dictionary<(string Name, int Size), Sprite> s_drawn = new();

    /// <summary>
    /// A square picture of <paramref name="size"/> pixels drawn by <paramref name="draw"/> on a
    /// <paramref name="designGrid"/>-unit grid, made once per name and size: the way a game adds pictures
    /// of its own (emblems, pieces) to the same cache as the generated ones.
    /// </summary>
    public static Sprite Drawn(string name, int size, Action<Painter> draw, float designGrid = 128)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(draw);
        var key = (name, size);
        lock (s_cacheLock)
            if (s_drawn.TryGetValue(key, out var found)) return found;
        var made = FromBuildCache($"drawn/{name}@{size}/{designGrid}", (name, size, draw, designGrid), static k =>
        {
            var pm = new Pixmap(k.size, k.size);
            k.draw(new Painter(pm).UseDesignGrid(k.designGrid));
            return Sprite.FromPixmap($"art/{k.name}@{k.size}", pm);
        });
        lock (s_cacheLock)
        {
            if (s_drawn.TryGetValue(key, out var found)) return found;
            s_drawn[key] = made;
            return made;
        }
    }

    /// <summary>
    /// A picture made by an earlier start of this build is read back from the build's cache; otherwise it is
    /// made and stored there for the next start.
    /// </summary>
    static Sprite FromBuildCache<TKey>(string cacheKey, TKey key, Func<TKey, Sprite> make)
    {
        var cached = Kalvora.Platform.Resources.BuildCache.Read("art", cacheKey, ReadSprite);
        if (cached != null) return cached;
        var made = make(key);
        Kalvora.Platform.Resources.BuildCache.Write("art", cacheKey, w => WriteSprite(w, made));
        return made;
    }

    static void WriteSprite(BinaryWriter w, Sprite s)
    {
        var pm = s.Texture.Source;
        w.Write(s.Name);
        w.Write(s.Border.X); w.Write(s.Border.Y); w.Write(s.Border.Z); w.Write(s.Border.W);
        w.Write(pm.Width); w.Write(pm.Height);
        w.Write(pm.Pixels);
    }

    static Sprite ReadSprite(BinaryReader r)
    {
        string name = r.ReadString();
        var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new FormatException("bad picture size");
        var pm = new Pixmap(width, height);
        if (r.Read(pm.Pixels, 0, pm.Pixels.Length) != pm.Pixels.Length) throw new EndOfStreamException();
        return Sprite.FromPixmap(name, pm, border);
    }

    static string Hex(Color c) => $"{c.Rb:X2}{c.Gb:X2}{c.Bb:X2}";

    /// <summary>Makes the given sprites on a few threads at once (any thread may call); returns when all are cached.</summary>
    public static void Prepare(params Func<Sprite>[] generators)
    {
        ArgumentNullException.ThrowIfNull(generators);
        int next = -1;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        void Run()
        {
            try
            {
                for (int i; (i = Interlocked.Increment(ref next)) < generators.Length;) generators[i]?.Invoke();
            }
            catch (Exception e)
            {
                // Reported on the calling thread once every helper has stopped.
                Interlocked.CompareExchange(ref failure, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e), null);
                Interlocked.Exchange(ref next, generators.Length);
            }
        }
        // Threads of our own start faster than a cold thread pool; the calling thread works too.
        int helpers = Math.Clamp(Math.Min(Environment.ProcessorCount, generators.Length) - 1, 0, 7);
        var threads = new Thread[helpers];
        for (int t = 0; t < helpers; t++)
        {
            threads[t] = new Thread(Run) { IsBackground = true, Name = "art" };
            threads[t].Start();
        }
        Run();
        foreach (var t in threads) t.Join();
        failure?.Throw();
    }

    // ---- panels and controls ----

    public static Sprite Panel() => Panel(PanelStyle.Default);

    /// <summary>A rounded panel; stretches without distorting its corners, border or shadow.</summary>
    public static Sprite Panel(PanelStyle style) =>
        Cached(new SpriteKey(Gen.Panel, style.Radius, 0, 0, style.Top, style.Bottom, style.BorderColor, style.ShadowColor, style.BorderWidth, style.ShadowBlur, style.ShadowOffset), static k =>
    {
        var st = new PanelStyle(k.A, k.C0, k.C1, k.C2, k.F0, k.C3, k.F1, k.F2);
        int r = Math.Max(1, st.Radius);
        bool shadow = st.ShadowColor.A > 0 && (st.ShadowBlur > 0 || st.ShadowOffset != 0);
        int pad = shadow ? (int)MathF.Ceiling(st.ShadowBlur * 1.2f + MathF.Abs(st.ShadowOffset)) + 1 : 1;
        // The borders reach past the corners by as far as the corners' shadow and highlight spread, so
        // the stretched middle is truly uniform.
        int reach = (int)MathF.Ceiling(MathF.Max(6f, shadow ? MathF.Abs(st.ShadowOffset) + st.ShadowBlur * 1.6f : 0f));
        int edge = pad + r + reach;
        int size = 2 * edge + 4;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var body = Shapes.RoundRect(pad, pad, size - 2 * pad, size - 2 * pad, r);
        if (shadow) p.DropShadow(body, st.ShadowColor, new Vector2(0, st.ShadowOffset), st.ShadowBlur);
        p.Fill(body, HeldVertical(pad, size - pad, edge, size - edge, st.Top, Color.Lerp(st.Top, st.Bottom, 0.5f), st.Bottom));
        if (st.BorderWidth > 0 && st.BorderColor.A > 0)
            p.Stroke(body, st.BorderWidth, st.BorderColor, StrokeAlign.Inside);
        p.InnerShadow(body.Inflate(-st.BorderWidth), Color.White.WithAlpha(0.55f), new Vector2(0, 2.5f), 2f);
        return Sprite.FromPixmap($"art/panel/{Hex(st.Top)}/{r}", pm, new Vector4(edge, edge, edge, edge));
    });

    /// <summary>
    /// A top-to-bottom gradient that holds its middle colour between two heights: nine-slice sprites
    /// repeat their middle rows, so those rows must not change.
    /// </summary>
    static Paint HeldVertical(float top, float bottom, float holdFrom, float holdTo, Color first, Color middle, Color last)
    {
        float span = MathF.Max(1e-3f, bottom - top);
        return Paint.Linear(new Vector2(0, top), new Vector2(0, bottom),
            new GradientStop(0f, first), new GradientStop((holdFrom - top) / span, middle),
            new GradientStop((holdTo - top) / span, middle), new GradientStop(1f, last));
    }

    /// <summary>A glossy pill button with a darker lip below its face (the 3D look); stretches sideways.</summary>
    public static Sprite PillButton(Swatch color, int height = 96, bool pressed = false) => Button(color, height, height, pressed);

    public static Sprite PillButton() => PillButton(Palette.Green);

    /// <summary>
    /// A glossy button with corner <paramref name="radius"/> and a lip; <paramref name="height"/> is the
    /// whole sprite's (default 96). Pressed shows the face sunk onto its lip.
    /// </summary>
    public static Sprite Button(Swatch color, int radius, int height = 96, bool pressed = false) =>
        Cached(new SpriteKey(Gen.Button, color, radius, height, pressed ? 1 : 0), static k => MakeButton(k.Swatch, k.A, k.B, k.C != 0));

    static Sprite MakeButton(Swatch sw, int radius, int height, bool pressed)
    {
        const int padX = 6, padTop = 3, padBottom = 8;
        int lip = Math.Max(4, height / 11);
        int faceH = height - padTop - padBottom - lip;
        bool pill = 2 * radius >= faceH;
        int r = Math.Clamp(radius, 2, faceH / 2);
        // Shadow and highlights spread this far past a corner; the stretched middle must lie beyond.
        const int reach = 10;
        if (!pill && faceH < 2 * (r + reach) + 4)
        {
            faceH = 2 * (r + reach) + 4;
            height = faceH + padTop + padBottom + lip;
        }
        int edgeX = padX + r + reach;
        int width = 2 * edgeX + 4;
        var pm = new Pixmap(width, height);
        var p = new Painter(pm);
        float bw = width - 2 * padX;
        float sink = pressed ? lip * 0.6f : 0f;
        // A pill has no straight vertical stretch: its middle is the single row through the face's
        // centre, the widest one, which a taller button repeats.
        int top = pill ? (int)(padTop + sink + faceH / 2f) : padTop + faceH / 2 - 1;
        int bottom = pill ? height - top - 1 : height - top - 2;
        var lipShape = Shapes.RoundRect(padX, padTop + lip, bw, faceH, r);
        var face = Shapes.RoundRect(padX, padTop + sink, bw, faceH, r);
        float faceTop = padTop + sink, lipTop = padTop + lip;
        p.DropShadow(lipShape, Palette.Shadow, new Vector2(0, 2.5f), 5f);
        p.Fill(lipShape, HeldVertical(lipTop, lipTop + faceH, top - 2, top + 4, Palette.Shade(sw.Dark, 0.95f), Palette.Shade(sw.Dark, 0.88f), Palette.Shade(sw.Dark, 0.75f)));
        p.Fill(face, HeldVertical(faceTop, faceTop + faceH, top - 2, top + 4, Color.Lerp(sw.Light, sw.Main, 0.35f), sw.Main, Color.Lerp(sw.Main, sw.Dark, 0.25f)));
        p.InnerShadow(face, Color.White.WithAlpha(0.55f), new Vector2(0, 3f), 3f);
        p.InnerShadow(face, sw.Dark.WithAlpha(0.35f), new Vector2(0, -3f), 4f);
        p.GlossBand(face, 0.32f, pill ? 0.46f : MathF.Min(0.46f, (faceH * 0.5f - 6) / faceH), 4f);
        // A little candy highlight near the top-left curve, kept inside the left border.
        float hx = padX + MathF.Max(5f, r * 0.45f), hy = faceTop + MathF.Min(faceH * 0.2f, r * 0.55f + 4);
        float hEnd = MathF.Min(hx + 12f, edgeX - 3f);
        p.Fill(Shapes.Capsule(hx, hy, hEnd, hy - 1, MathF.Max(4, MathF.Min(faceH * 0.085f, 8f))), Color.White.WithAlpha(0.85f));
        string name = $"art/button/{Hex(sw.Main)}/{radius}/{height}{(pressed ? "p" : "")}";
        return Sprite.FromPixmap(name, pm, new Vector4(edgeX, top, edgeX, bottom));
    }

    /// <summary>A round glossy button with a lip, for icon buttons (music, back, close).</summary>
    public static Sprite CircleButton(Swatch color, int size = 112, bool pressed = false) =>
        Cached(new SpriteKey(Gen.CircleButton, color, size, pressed ? 1 : 0), static k =>
        {
            var sw = k.Swatch;
            int size = k.A;
            bool pressed = k.B != 0;
            var pm = new Pixmap(size, size);
            var p = new Painter(pm).UseDesignGrid(112);
            const float lip = 8, d = 92, x = 10, y = 4;
            float sink = pressed ? lip * 0.6f : 0f;
            var lipShape = Shapes.Circle(x + d / 2, y + d / 2 + lip, d / 2);
            var face = Shapes.Circle(x + d / 2, y + d / 2 + sink, d / 2);
            p.DropShadow(lipShape, Palette.Shadow, new Vector2(0, 2.5f), 5f);
            p.Fill(lipShape, Paint.Vertical(y + lip, y + lip + d, Palette.Shade(sw.Dark, 0.95f), Palette.Shade(sw.Dark, 0.75f)));
            p.Fill(face, Paint.Vertical(y + sink, y + sink + d, Color.Lerp(sw.Light, sw.Main, 0.35f), sw.Main, Color.Lerp(sw.Main, sw.Dark, 0.25f)));
            p.InnerShadow(face, Color.White.WithAlpha(0.55f), new Vector2(0, 3f), 3f);
            p.InnerShadow(face, sw.Dark.WithAlpha(0.35f), new Vector2(0, -3f), 4f);
            p.GlossBand(face, 0.3f, 0.46f, 4f);
            p.Fill(Shapes.Capsule(x + 24, y + sink + 22, x + 33, y + sink + 16, 7), Color.White.WithAlpha(0.85f));
            return Sprite.FromPixmap($"art/circlebutton/{Hex(sw.Main)}/{size}{(pressed ? "p" : "")}", pm);
        });

    /// <summary>A card with a gradient face and a soft drop shadow; stretches.</summary>
    public static Sprite Card(Color top, Color bottom, int radius = 28) =>
        Cached(new SpriteKey(Gen.Card, radius, 0, 0, top, bottom, default, default, 0, 0, 0), static k =>
    {
        Color top = k.C0, bottom = k.C1;
        int r = Math.Max(1, k.A);
        const int pad = 22, lift = 6, reach = 26; // shadow: 8 down, 16 soft
        int edge = pad + r + reach;
        int size = 2 * edge + 4;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        float y0 = pad - lift, y1 = size - pad - lift;
        var body = Shapes.RoundRect(pad, y0, size - 2 * pad, y1 - y0, r);
        p.DropShadow(body, Palette.Shadow.WithAlpha(0.4f), new Vector2(0, 8), 16f);
        p.Fill(body, HeldVertical(y0, y1, edge - lift, size - edge - lift, top, Color.Lerp(top, bottom, 0.5f), bottom));
        p.InnerShadow(body, Color.White.WithAlpha(0.6f), new Vector2(0, 2f), 2f);
        return Sprite.FromPixmap($"art/card/{Hex(top)}/{r}", pm, new Vector4(edge, edge - lift, edge, edge + lift));
    });

    public static Sprite Card() => Card(Palette.PanelTop, Palette.PanelBottom);

    /// <summary>The sunken, dark, see-through pill a progress fill sits in; stretches sideways.</summary>
    public static Sprite ProgressTrack(int height = 36) => Cached(new SpriteKey(Gen.Track, height), static k =>
    {
        int h = k.A;
        int r = h / 2;
        int w = 2 * r + 16;
        var pm = new Pixmap(w, h + 2);
        var p = new Painter(pm);
        var body = Shapes.Pill(0, 0, w, h);
        p.Fill(body.Translate(0, 1.5f), Color.White.WithAlpha(0.18f));
        p.Fill(body, Palette.Night.WithAlpha(0.6f));
        p.InnerShadow(body, Color.Black.WithAlpha(0.45f), new Vector2(0, 3), 4);
        // The pill has no straight vertical stretch: its middle is the one row through the centre.
        return Sprite.FromPixmap($"art/track/{h}", pm, new Vector4(r + 4, h / 2, r + 4, h + 2 - h / 2 - 1));
    });

    /// <summary>A glossy pill that fills a progress track (draw it inset by a few pixels); stretches sideways.</summary>
    public static Sprite ProgressFill(Swatch color, int height = 28) => Cached(new SpriteKey(Gen.Fill, color, height), static k =>
    {
        var sw = k.Swatch;
        int h = k.A;
        int r = h / 2;
        int w = 2 * r + 16;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        var body = Shapes.Pill(0, 0, w, h);
        p.Fill(body, Paint.Vertical(0, h, sw.Light, sw.Main, sw.Dark));
        p.InnerShadow(body, Color.White.WithAlpha(0.5f), new Vector2(0, 2), 2);
        p.GlossBand(body, 0.38f, 0.5f, 2.5f);
        return Sprite.FromPixmap($"art/fill/{Hex(sw.Main)}/{h}", pm, new Vector4(r + 4, h / 2, r + 4, h - h / 2 - 1));
    });

    public static Sprite ProgressFill() => ProgressFill(Palette.Amber);

    /// <summary>The track of an on/off switch, white to light grey so it can be tinted per state.</summary>
    public static Sprite ToggleTrack() => Cached(new SpriteKey(Gen.ToggleTrack), static _ =>
    {
        const int w = 104, h = 60;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        var body = Shapes.Pill(2, 2, w - 4, h - 6);
        p.Fill(body.Translate(0, 2), Color.Black.WithAlpha(0.18f));
        p.Fill(body, Paint.Vertical(2, h - 4, Color.Hex("#D9D9E3"), Color.White));
        p.InnerShadow(body, Color.Black.WithAlpha(0.35f), new Vector2(0, 3), 4);
        return Sprite.FromPixmap("art/toggle/track", pm, new Vector4(34, (h - 2) / 2, 34, h - (h - 2) / 2 - 1));
    });

    /// <summary>The round knob of an on/off switch (white, with its own shadow).</summary>
    public static Sprite ToggleKnob() => Cached(new SpriteKey(Gen.ToggleKnob), static _ =>
    {
        const int size = 64;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var knob = Shapes.Circle(32, 29, 24);
        p.DropShadow(knob, Palette.Shadow, new Vector2(0, 3), 5);
        p.Fill(knob, Paint.Vertical(5, 53, Color.White, Color.Hex("#E4DEF5")));
        p.InnerShadow(knob, Color.White, new Vector2(0, 2), 2);
        p.Stroke(knob, 1.2f, Color.Hex("#C9C0E6"), StrokeAlign.Inside);
        return Sprite.FromPixmap("art/toggle/knob", pm);
    });

    /// <summary>A 4x4 white square; tinted to a translucent colour it dims the screen behind a dialog.</summary>
    public static Sprite ModalDim() => Cached(new SpriteKey(Gen.ModalDim), static _ =>
    {
        var pm = new Pixmap(4, 4);
        new Painter(pm).Clear(Color.White);
        return Sprite.FromPixmap("art/dim", pm, new Vector4(1, 1, 1, 1));
    });

    /// <summary>A plain white rounded rectangle for the interface to tint; stretches.</summary>
    public static Sprite RoundRect(int radius = 16) => Cached(new SpriteKey(Gen.RoundRect, radius), static k =>
    {
        int r = Math.Max(1, k.A);
        int size = 2 * r + 2;
        var pm = new Pixmap(size, size);
        new Painter(pm).Fill(Shapes.RoundRect(0, 0, size, size, r), Color.White);
        return Sprite.FromPixmap($"art/roundrect/{r}", pm, new Vector4(r, r, r, r));
    });

    /// <summary>The dark see-through pill behind the gold counter (and other counters); stretches sideways.</summary>
    public static Sprite CounterPill() => Cached(new SpriteKey(Gen.Counter), static _ =>
    {
        const int h = 64, r = 28, w = 2 * r + 24;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        var body = Shapes.Pill(4, 3, w - 8, 2 * r);
        p.Fill(body.Translate(0, 2), Color.White.WithAlpha(0.14f));
        p.Fill(body, Palette.Night.WithAlpha(0.55f));
        p.InnerShadow(body, Color.Black.WithAlpha(0.4f), new Vector2(0, 3), 4);
        p.Stroke(body, 2f, Color.White.WithAlpha(0.12f), StrokeAlign.Inside);
        return Sprite.FromPixmap("art/counter", pm, new Vector4(4 + r + 6, 3 + r, 4 + r + 6, h - 3 - r - 1));
    });

    // ---- backgrounds ----

    /// <summary>A top-to-bottom gradient (4 x 256), stretched over a whole screen.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom) =>
        Cached(new SpriteKey(Gen.Gradient, 0, 0, 0, top, bottom, default, default, 0, 0, 0), static k =>
    {
        var pm = new Pixmap(4, 256);
        var p = new Painter(pm);
        p.Fill(Shapes.Rect(0, 0, 4, 256), Paint.Vertical(0.5f, 255.5f, k.C0, k.C1));
        return Sprite.FromPixmap($"art/gradient/{Hex(k.C0)}-{Hex(k.C1)}", pm);
    });

    /// <summary>White to mid grey: tinted, a gradient from the tint to its darker shade.</summary>
    public static Sprite VerticalGradient() => VerticalGradient(Color.White, Color.Hex("#8C8C8C"));

    /// <summary>The hub's violet backdrop.</summary>
    public static Sprite BackgroundGradient() => VerticalGradient(Palette.BackgroundTop, Palette.BackgroundBottom);

    /// <summary>A soft round white glow (tint it), for light behind titles, rewards and emblems.</summary>
    public static Sprite Glow() => Cached(new SpriteKey(Gen.Glow), static _ =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var c = new Vector2(64, 64);
        p.Fill(Shapes.Circle(c, 64), Paint.Radial(c, 64,
            new GradientStop(0f, Color.White.WithAlpha(0.9f)),
            new GradientStop(0.25f, Color.White.WithAlpha(0.55f)),
            new GradientStop(0.6f, Color.White.WithAlpha(0.16f)),
            new GradientStop(1f, Color.White.WithAlpha(0f))));
        return Sprite.FromPixmap("art/glow", pm);
    });

    /// <summary>
    /// A seamless 256 x 256 tile of faint confetti (dots, strips, rings and sparkles) in the palette's
    /// colours, to be repeated over the hub backdrop.
    /// </summary>
    public static Sprite Confetti() => Confetti(256, 256);

    /// <summary>
    /// Faint confetti over a picture of the given size, with pieces of the same pixel size and density
    /// as the tile; use it for a backdrop that is stretched over a whole screen rather than repeated.
    /// The picture also repeats seamlessly.
    /// </summary>
    public static Sprite Confetti(int width, int height) => Cached(new SpriteKey(Gen.Confetti, Math.Max(16, width), Math.Max(16, height)), static k =>
    {
        int w = k.A, h = k.B;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        Color[] colors = { Palette.Gold, Color.Hex("#FF6F61"), Color.Hex("#1FC9A4"), Palette.Blue.Main, Color.Hex("#FF7FD1"), Color.White };
        uint seed = 0x6B1A3C5Du;
        float Next() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        // One piece per cell of about 43 x 51 pixels, jittered inside its cell so no rows show.
        int cols = Math.Max(1, (int)MathF.Round(w / 42.7f)), rows = Math.Max(1, (int)MathF.Round(h / 51.2f));
        for (int i = 0; i < cols * rows; i++)
        {
            float gx = (i % cols + 0.15f + Next() * 0.7f) * w / cols;
            float gy = (i / cols + 0.1f + Next() * 0.8f) * h / rows;
            var color = colors[(int)(Next() * colors.Length) % colors.Length].WithAlpha(0.13f + Next() * 0.12f);
            float rot = Next() * 180f;
            int kind = (int)(Next() * 4) % 4;
            float s = 5f + Next() * 5f;
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    var c = new Vector2(gx + ox * w, gy + oy * h);
                    if (c.X < -24 || c.X > w + 24 || c.Y < -24 || c.Y > h + 24) continue;
                    Shape shape = kind switch
                    {
                        0 => Shapes.Circle(c, s * 0.7f),
                        1 => Shapes.RoundRect(c.X - s * 0.45f, c.Y - s * 1.2f, s * 0.9f, s * 2.4f, s * 0.3f).Rotate(rot, c),
                        2 => Shapes.Ring(c.X, c.Y, s * 0.8f, 2.5f),
                        _ => Shapes.RoundStar(c, 4, s * 1.3f, s * 0.45f, 0.8f, rot * 0.25f),
                    };
                    p.Fill(shape, color);
                }
        }
        return Sprite.FromPixmap($"art/confetti/{w}x{h}", pm);
    });
}
