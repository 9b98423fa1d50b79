namespace Kalvora.Puzzle.Lines;

/// <summary>
/// One cell of a line board. Lines are chains through <see cref="per"/> and <see cref="next"/>; a cell
/// that points at itself both ways belongs to no line.
/// </summary>
public class Color_Node
{
    public int index;
    /// <summary>0 = none, else the colour of the endpoint or of the line covering the cell.</summary>
    public int color;
    public int per;
    public int next;
    public G3BoardGenerator.Node_type type;

    public Color_Node(int index, int color)
    {
        this.index = index;
        this.color = color;
        per = next = index;
        type = G3BoardGenerator.Node_type.NONE;
    }

    /// <summary>The direction is the caller's business and is not kept.</summary>
    public Color_Node(int index, int color, G3BoardGenerator.Direction direction, G3BoardGenerator.Node_type type)
        : this(index, color)
    {
        this.type = type;
    }

    public int Index { get => index; set => index = value; }
    public int Color { get => color; set => color = value; }
    public int Per { get => per; set => per = value; }
    public int Next { get => next; set => next = value; }
    public G3BoardGenerator.Node_type Type { get => type; set => type = value; }

    public bool HasPer => per != index;
    public bool HasNext => next != index;

    public override string ToString() => $"[{index}: c{color} {type} p{per} n{next}]";
}
