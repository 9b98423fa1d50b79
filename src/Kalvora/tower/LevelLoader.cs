using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;

namespace Kalvora.Tower;

/// <summary>Picks the level row from the stored level number and sets up the generator, background and labels.</summary>
public sealed class LevelLoader : Component
{
    public const string LevelKey = "Level";

    public Level[] levels = Array.Empty<Level>();
    public LevelGenerator generator;
    public Material backgroundMat;
    public Text lastLevel, nextLevel;
    /// <summary>The camera clears to the background colour; a second, darker tone is kept for the gradient.</summary>
    public Camera3D backgroundCamera;

    protected internal override void OnCreate() => LoadLevel();

    public void LoadLevel()
    {
        if (levels.Length == 0) { Log.Line("LevelLoader: the level table is empty."); return; }
        int n = Prefs.GetInt(LevelKey, 0);
        int row = Math.Clamp(n, 0, levels.Length - 1);
        var level = levels[row];
        if (generator != null) generator.SetLength(level.length);
        if (backgroundMat != null) backgroundMat.Color = level.color;
        if (backgroundCamera != null)
        {
            backgroundCamera.Background = level.color;
            backgroundCamera.BackgroundBottom = TowerArt.SkyBottom(level.color);
        }
        if (lastLevel != null) lastLevel.Value = (row + 1).ToString();
        if (nextLevel != null) nextLevel.Value = (row + 2).ToString();
    }
}
