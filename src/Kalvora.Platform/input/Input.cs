using System.Numerics;

namespace Kalvora.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>
/// Pointer and key state of the current frame, in viewport pixels. The mouse is finger 0; touches keep
/// their own finger ids. Escape is the device back key. The shell feeds it each frame, or the automation
/// script does when it drives the game.
/// </summary>
public static class Input
{
    const int MaxFingers = 10;
    struct Finger { public bool Present, Down, WasDown; public Vector2 Position, Previous; }

    static readonly Finger[] s_fingers = new Finger[MaxFingers];
    static readonly bool[] s_keys = new bool[(int)Key.D9 + 1];
    static readonly bool[] s_previousKeys = new bool[(int)Key.D9 + 1];
    static readonly Touch[] s_touches = new Touch[MaxFingers];
    static int s_touchCount;

    /// <summary>When set, the shell stops feeding the real mouse and keyboard (a script drives the game).</summary>
    public static bool Synthetic { get; set; }
    public static float ScrollDelta { get; private set; }

    /// <summary>Starts a new frame: the current state becomes the previous one.</summary>
    public static void BeginFrame()
    {
        for (int i = 0; i < MaxFingers; i++)
        {
            s_fingers[i].WasDown = s_fingers[i].Down;
            s_fingers[i].Previous = s_fingers[i].Position;
        }
        Array.Copy(s_keys, s_previousKeys, s_keys.Length);
        ScrollDelta = 0;
    }

    /// <summary>Sets a finger's position and whether it touches. A finger that lifts keeps its last position.</summary>
    public static void SetPointer(int fingerId, Vector2 position, bool down)
    {
        if ((uint)fingerId >= MaxFingers) return;
        ref var f = ref s_fingers[fingerId];
        if (!f.Present) { f.Previous = position; f.Present = true; }
        f.Position = position;
        f.Down = down;
    }

    public static void SetKey(Key key, bool down) => s_keys[(int)key] = down;
    public static void AddScroll(float delta) => ScrollDelta += delta;

    /// <summary>Builds the touch list from the fed state; the shell calls it after feeding.</summary>
    public static void EndFeeding()
    {
        s_touchCount = 0;
        for (int i = 0; i < MaxFingers; i++)
        {
            ref var f = ref s_fingers[i];
            if (!f.Down && !f.WasDown) continue;
            var phase = f.Down && !f.WasDown ? TouchPhase.Began
                : !f.Down ? TouchPhase.Ended
                : f.Position != f.Previous ? TouchPhase.Moved : TouchPhase.Stationary;
            s_touches[s_touchCount++] = new Touch(i, f.Position, f.Position - f.Previous, phase);
        }
    }

    public static int TouchCount => s_touchCount;
    public static Touch GetTouch(int index) => s_touches[index];

    /// <summary>A finger's position and whether it touches; false for a finger never seen.</summary>
    public static bool TryGetFinger(int fingerId, out Vector2 position, out bool down)
    {
        position = default;
        down = false;
        if ((uint)fingerId >= MaxFingers || !s_fingers[fingerId].Present) return false;
        position = s_fingers[fingerId].Position;
        down = s_fingers[fingerId].Down;
        return true;
    }

    public static Vector2 MousePosition => s_fingers[0].Position;
    public static bool GetMouseButton(int button) => button == 0 && s_fingers[0].Down;
    public static bool GetMouseButtonDown(int button) => button == 0 && s_fingers[0].Down && !s_fingers[0].WasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !s_fingers[0].Down && s_fingers[0].WasDown;

    public static bool GetKey(Key key) => s_keys[(int)key];
    public static bool GetKeyDown(Key key) => s_keys[(int)key] && !s_previousKeys[(int)key];
    public static bool GetKeyUp(Key key) => !s_keys[(int)key] && s_previousKeys[(int)key];

    /// <summary>The device back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static void Reset()
    {
        Array.Clear(s_fingers);
        Array.Clear(s_keys);
        Array.Clear(s_previousKeys);
        s_touchCount = 0;
        Synthetic = false;
        ScrollDelta = 0;
    }
}
