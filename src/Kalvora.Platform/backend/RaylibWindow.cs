using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Input;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Raylib_cs;
using Color = Kalvora.Platform.Render.Color;
using PlatformInput = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Backend;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Kalvora";
    /// <summary>Window size in pixels; by default the view's preferred size for the current orientation.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>4× multisampling for smooth shape edges; costs start-up time on software GL.</summary>
    public bool Multisample { get; init; } = true;
    public bool Hidden { get; init; }
}

/// <summary>
/// The game window: a portrait or landscape view letterboxed inside it, the input of the real mouse,
/// touches and keys in view pixels, and frame presentation with pacing. One per process (raylib
/// keeps a single window).
/// </summary>
/// <remarks>
/// A frame is <see cref="BeginFrame"/> (feeds Input, begins drawing with the view set up for
/// <see cref="Renderer"/>), the game's tick and drawing, optionally <see cref="TakeScreenshot"/>,
/// then <see cref="EndFrame"/> (presents and waits for the next frame).
/// </remarks>
public sealed unsafe class RaylibWindow : IDisposable
{
    static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    const int MaxTouchFingers = 9;

    readonly FramePacer m_pacer = new();
    readonly bool[] m_touchDown = new bool[MaxTouchFingers + 1];
    readonly Vector2[] m_touchPosition = new Vector2[MaxTouchFingers + 1];
    bool m_orientationChanged;
    bool m_borderless;
    bool m_drawing;
    bool m_disposed;

    /// <summary>Colour of the bars beside or above the view.</summary>
    public Color BarColor { get; set; } = new(0.04f, 0.04f, 0.06f);
    /// <summary>Colour the view is cleared to at the start of a frame.</summary>
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Called while Input is fed each frame (after the real devices, if any); a script driver feeds its taps here.</summary>
    public Action? InputFeeder { get; set; }

    public RaylibRenderer Renderer { get; }
    /// <summary>The view inside the window, in window pixels.</summary>
    public (int X, int Y, int Width, int Height) View { get; private set; }
    /// <summary>Real seconds between the last two frames, for Engine.Tick.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>The user asked to close the window (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public RaylibWindow(WindowOptions? options = null, FontLibrary? fonts = null)
    {
        options ??= new WindowOptions();
        // Without a usable display the window library crashes the process instead of failing. The checking
        // connection stays open until the window is up, so the server does not reset in between.
        using var display = DisplayProbe.HoldForWindow(out var reason);
        if (reason != null) throw new InvalidOperationException(DisplayProbe.Message(reason));
        RaylibLog.Quiet();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        var (w, h) = DefaultSize(Display.Orientation);
        Raylib.InitWindow(options.Width ?? w, options.Height ?? h, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(DisplayProbe.Message("the window library could not open a window"));
        // Whatever size was asked for, the window fits the screen, keeping its shape.
        var asked = (options.Width ?? w, options.Height ?? h);
        var fitted = FitToMonitor(asked);
        if (fitted != asked) Raylib.SetWindowSize(fitted.Item1, fitted.Item2);
        // Escape is the device back key; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        Renderer = new RaylibRenderer(fonts);
        Display.OrientationChanged += OnOrientationChanged;
        UpdateView();
    }

    /// <summary>The windowed size for an orientation: the preferred long side at 16:9, kept within the monitor.</summary>
    public static (int Width, int Height) DefaultSize(Orientation orientation)
    {
        int longSide = Math.Max(160, Display.PreferredLongSide);
        int shortSide = (int)MathF.Round(longSide * 9f / 16f);
        return orientation == Orientation.Portrait ? (shortSide, longSide) : (longSide, shortSide);
    }

    void OnOrientationChanged(Orientation orientation) => m_orientationChanged = true;

    // ---- frame -----------------------------------------------------------------------------

    /// <summary>Applies window changes, feeds Input and begins drawing with the view cleared and set up.</summary>
    public void BeginFrame()
    {
        DeltaTime = m_pacer.NextDelta();
        ApplyWindowChanges();
        UpdateView();
        FeedInput();
        Raylib.BeginDrawing();
        m_drawing = true;
        Rlgl.DisableScissorTest();
        Raylib.ClearBackground(ToRaylib(BarColor));
        var view = View;
        int framebufferHeight = Raylib.GetRenderHeight();
        DrawBars(view, framebufferHeight);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, framebufferHeight - view.Y - view.Height, view.Width, view.Height);
        Raylib.ClearBackground(ToRaylib(ClearColor));
        Renderer.BeginFrame(view.X, view.Y, view.Width, view.Height, framebufferHeight);
    }

    /// <summary>Where the view leaves bars, the letterbox art runs across the whole window beneath it.</summary>
    void DrawBars((int X, int Y, int Width, int Height) view, int framebufferHeight)
    {
        var backdrop = Letterbox.Backdrop;
        int width = Raylib.GetRenderWidth();
        if (backdrop == null || (view.X <= 0 && view.Y <= 0 && view.Width >= width && view.Height >= framebufferHeight)) return;
        Renderer.BeginFrame(0, 0, width, framebufferHeight, framebufferHeight);
        var whole = new RectF(0, 0, width, framebufferHeight);
        Renderer.DrawQuad(backdrop.Texture, backdrop.Region, System.Numerics.Matrix3x2.Identity, whole, Color.White);
        if (Letterbox.Pattern is { } pattern)
        {
            // Tiled at the view's scale, so the pattern beside the view matches the one inside it.
            float scale = MathF.Max(1e-3f, view.Height / 960f);
            float tw = pattern.Region.Width * scale, th = pattern.Region.Height * scale;
            for (float y = 0; y < framebufferHeight; y += th)
                for (float x = 0; x < width; x += tw)
                    Renderer.DrawQuad(pattern.Texture, pattern.Region, System.Numerics.Matrix3x2.Identity, new RectF(x, y, tw, th), Letterbox.PatternTint);
        }
        Renderer.FillRect(whole, Letterbox.Dim);
        Renderer.Flush();
    }

    /// <summary>Presents the frame and waits until the next one is due.</summary>
    public void EndFrame()
    {
        if (!m_drawing) return;
        Renderer.Flush();
        Rlgl.DisableScissorTest();
        Raylib.EndDrawing();
        m_drawing = false;
        m_pacer.Wait();
    }

    /// <summary>
    /// Saves exactly the view (no bars) as PNG from the frame being drawn; call it after drawing and
    /// before EndFrame. Returns false when the file could not be written.
    /// </summary>
    public bool TakeScreenshot(string pngPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Renderer.Flush();
        var image = Raylib.LoadImageFromScreen();
        var view = View;
        Raylib.ImageCrop(&image, new Rectangle(view.X, view.Y, view.Width, view.Height));
        bool saved = Raylib.ExportImage(image, pngPath);
        Raylib.UnloadImage(image);
        return saved;
    }

    void ApplyWindowChanges()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Display.FullScreen = !Display.FullScreen;
        if (Display.FullScreen != m_borderless)
        {
            // Borderless full screen keeps the desktop's video mode, so switching is instant and safe.
            Raylib.ToggleBorderlessWindowed();
            m_borderless = Display.FullScreen;
        }
        // A turn while full screen waits until the window is a window again.
        if (m_orientationChanged && !m_borderless)
        {
            m_orientationChanged = false;
            var (w, h) = FitToMonitor(DefaultSize(Display.Orientation));
            Raylib.SetWindowSize(w, h);
        }
    }

    static (int, int) FitToMonitor((int Width, int Height) size)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (size.Width <= mw && size.Height <= mh)) return size;
        float k = MathF.Min(mw / (float)size.Width, mh / (float)size.Height);
        return ((int)(size.Width * k), (int)(size.Height * k));
    }

    void UpdateView()
    {
        var view = Display.FitView(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), Display.Aspect);
        View = view;
        if (Display.Width != view.Width || Display.Height != view.Height) Display.SetViewSize(view.Width, view.Height);
    }

    // ---- input -----------------------------------------------------------------------------

    void FeedInput()
    {
        PlatformInput.BeginFrame();
        if (!PlatformInput.Synthetic) FeedDevices();
        InputFeeder?.Invoke();
        PlatformInput.EndFeeding();
    }

    void FeedDevices()
    {
        var offset = new Vector2(View.X, View.Y);
        var toRender = RenderScale();
        var mouse = Raylib.GetMousePosition() * toRender - offset;
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        PlatformInput.SetPointer(0, mouse, mouseDown);

        Span<bool> seen = stackalloc bool[MaxTouchFingers + 1];
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var position = Raylib.GetTouchPosition(i) * toRender - offset;
            // The desktop platform mirrors the mouse as touch point 0; it is finger 0 already.
            if (touches == 1 && Vector2.DistanceSquared(position, mouse) < 1f) continue;
            int finger = TouchFinger(Raylib.GetTouchPointId(i));
            seen[finger] = true;
            m_touchDown[finger] = true;
            m_touchPosition[finger] = position;
            PlatformInput.SetPointer(finger, position, true);
        }
        for (int finger = 1; finger <= MaxTouchFingers; finger++)
        {
            if (seen[finger] || !m_touchDown[finger]) continue;
            m_touchDown[finger] = false;
            PlatformInput.SetPointer(finger, m_touchPosition[finger], false);
        }

        foreach (var (key, raylibKey) in s_keys)
            PlatformInput.SetKey(key, Raylib.IsKeyDown(raylibKey));
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) PlatformInput.SetKey(Key.Enter, true);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) PlatformInput.AddScroll(wheel);
    }

    /// <summary>Touch ids become fingers 1..9 (finger 0 is the mouse).</summary>
    internal static int TouchFinger(int touchId) => 1 + (int)((uint)touchId % MaxTouchFingers);

    static Vector2 RenderScale()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }

    static Raylib_cs.Color ToRaylib(Color c) => new(c.Rb, c.Gb, c.Bb, c.Ab);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Display.OrientationChanged -= OnOrientationChanged;
        if (m_drawing) { Raylib.EndDrawing(); m_drawing = false; }
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
