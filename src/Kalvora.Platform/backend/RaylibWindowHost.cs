/*
 * Adapts a RaylibWindow to IWindowHost by forwarding to the one window given at construction; the
 * host holds only that reference, so state changed through either is shared.
 */
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;

namespace Kalvora.Platform.Backend;

/// <summary>The raylib window as the frame loop sees it.</summary>
public sealed class RaylibWindowHost : IWindowHost
{
    readonly RaylibWindow m_window;
    public RaylibWindowHost(RaylibWindow window) => m_window = window;
    public RaylibWindow Window => m_window;
    public bool CloseRequested => m_window.CloseRequested;
    public IRenderer Renderer => m_window.Renderer;
    public float DeltaTime => m_window.DeltaTime;
    public Action? InputFeeder { get => m_window.InputFeeder; set => m_window.InputFeeder = value; }
    public void BeginFrame() => m_window.BeginFrame();
    public bool TakeScreenshot(string pngPath) => m_window.TakeScreenshot(pngPath);
    public void EndFrame() => m_window.EndFrame();
    /// <summary>
    /// Ownership passes to the host: disposing it disposes the window its creator supplied, also
    /// reachable through Window.
    /// </summary>
    public void Dispose() => m_window.Dispose();
}
