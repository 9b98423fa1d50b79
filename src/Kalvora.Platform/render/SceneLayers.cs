#nullable enable
namespace Kalvora.Platform.Render;

/// <summary>Draws extra layers (3D scenes) before the user interface.</summary>
public interface ISceneDrawer
{
    void Draw(IRenderer renderer);
}

/// <summary>
/// The layers the frame loop draws before the interface, in order. Rendering registers here (a 3D pass
/// adds itself with its first camera), so drawing code never needs the shell that runs the frames.
/// </summary>
public static class SceneLayers
{
    public static readonly List<ISceneDrawer> Drawers = new();
}
