/*
 * Shows a number on a coloured tile: Build assembles image, label and component, and SetNumber
 * sets value, text size and colour together.
 */
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>A number tile of the card demonstrations: the value, on a tile in the value's colour.</summary>
public class NumberTile : Component
{
    public Image m_image;
    public Text m_text;
    int m_number;

    public int Number => m_number;

    public void SetNumber(int number)
    {
        m_number = number;
        // Either part may be missing; the number is still stored.
        if (m_text != null)
        {
            m_text.Value = number.ToString(CultureInfo.InvariantCulture);
            // Longer numbers get smaller type to fit: 64 uses 40, 128 uses 32, 2048 uses 26.
            m_text.FontSize = number >= 1000 ? 26 : number >= 100 ? 32 : 40;
        }
        if (m_image != null) m_image.Color = PuzzleArt.TileColor(number).Main;
    }

    public static NumberTile Build(string name, Transform parent, float size, int number)
    {
        var image = Ui.Image(name, parent, PuzzleArt.Tile(), Color.White).At(Ui.Center, new System.Numerics.Vector2(size, size));
        image.RaycastTarget = false;
        var text = PuzzleUi.Label("Number", image.Transform, "", 40, Color.White).Fill(8, 4, 8, size * 0.16f);
        text.ShadowColor = new Color(0, 0, 0, 0.3f);
        var tile = image.AddComponent<NumberTile>();
        tile.m_image = image;
        tile.m_text = text;
        // Follows the two assignments, because SetNumber skips parts that are still null.
        tile.SetNumber(number);
        return tile;
    }
}
