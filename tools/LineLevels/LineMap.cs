#nullable enable
using System.Globalization;
using System.Text;

namespace Kalvora.Tools.LineLevels;

/// <summary>
/// A level's solution: per cell (row-major) its colour and its place along the colour's line, 0 at both
/// endpoints and 1, 2, ... for the inner cells from one endpoint to the other. Reads and writes the
/// table's text form "[[c,o],[c,o],...]".
/// </summary>
public sealed class LineMap
{
    public int Rows { get; }
    public int Cols { get; }
    public int Colours { get; }
    public int[] Colour { get; }
    public int[] Order { get; }

    public LineMap(int rows, int cols, int colours, int[] colour, int[] order)
    {
        if (colour.Length != rows * cols || order.Length != rows * cols)
            throw new ArgumentException($"{colour.Length} cells for {rows}x{cols}");
        Rows = rows;
        Cols = cols;
        Colours = colours;
        Colour = colour;
        Order = order;
    }

    /// <summary>Builds the map from the lines, each listed from one endpoint to the other.</summary>
    public static LineMap FromLines(int rows, int cols, IReadOnlyList<IReadOnlyList<int>> lines)
    {
        var colour = new int[rows * cols];
        var order = new int[rows * cols];
        for (int c = 0; c < lines.Count; c++)
        {
            var line = lines[c];
            for (int k = 0; k < line.Count; k++)
            {
                colour[line[k]] = c + 1;
                order[line[k]] = k == line.Count - 1 ? 0 : k;
            }
        }
        return new LineMap(rows, cols, lines.Count, colour, order);
    }

    /// <summary>Reads the text form; null (with a reason) when it is not a well-formed pair list.</summary>
    public static LineMap? TryParse(string text, int rows, int cols, int colours, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(text) || !text.StartsWith("[[", StringComparison.Ordinal) || !text.EndsWith("]]", StringComparison.Ordinal))
        {
            problem = "not of the form [[c,o],...]";
            return null;
        }
        var parts = text[2..^2].Split("],[");
        if (parts.Length != rows * cols)
        {
            problem = $"{parts.Length} pairs for {rows}x{cols} cells";
            return null;
        }
        var colour = new int[parts.Length];
        var order = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var pair = parts[i].Split(',');
            if (pair.Length != 2
                || !int.TryParse(pair[0], NumberStyles.None, CultureInfo.InvariantCulture, out colour[i])
                || !int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out order[i]))
            {
                problem = $"pair {i} \"{parts[i]}\" is not two numbers";
                return null;
            }
        }
        return new LineMap(rows, cols, colours, colour, order);
    }

    public string ToText()
    {
        var text = new StringBuilder("[[");
        for (int i = 0; i < Colour.Length; i++)
        {
            if (i > 0) text.Append("],[");
            text.Append(Colour[i].ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Order[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.Append("]]").ToString();
    }

    public bool Adjacent(int a, int b) =>
        (a / Cols == b / Cols && Math.Abs(a - b) == 1) || (a % Cols == b % Cols && Math.Abs(a - b) == Cols);

    /// <summary>
    /// The lines as cell lists from one endpoint to the other, or the reasons this is no valid solution:
    /// every cell coloured 1..Colours, per colour two endpoints and inner cells 1..k (k ≥ 1), each next to
    /// the one before, the first and the last next to one endpoint each.
    /// </summary>
    public List<string> Problems(out List<int[]> lines)
    {
        var problems = new List<string>();
        lines = new List<int[]>();
        for (int i = 0; i < Colour.Length; i++)
        {
            if (Colour[i] < 1 || Colour[i] > Colours) problems.Add($"cell {i} has colour {Colour[i]} outside 1..{Colours}");
        }
        for (int c = 1; c <= Colours; c++)
        {
            var ends = new List<int>();
            var inner = new SortedDictionary<int, int>();
            bool repeated = false;
            for (int i = 0; i < Colour.Length; i++)
            {
                if (Colour[i] != c) continue;
                if (Order[i] == 0) ends.Add(i);
                else if (!inner.TryAdd(Order[i], i)) repeated = true;
            }
            if (ends.Count != 2) { problems.Add($"colour {c} has {ends.Count} endpoints"); continue; }
            if (inner.Count == 0) { problems.Add($"colour {c} has no inner cell"); continue; }
            if (repeated || inner.Keys.First() != 1 || inner.Keys.Last() != inner.Count)
            {
                problems.Add($"colour {c}: inner orders are not 1..{inner.Count}");
                continue;
            }
            var cells = inner.Values.ToList();
            bool chained = true;
            for (int k = 1; k < cells.Count; k++) chained &= Adjacent(cells[k - 1], cells[k]);
            if (!chained) { problems.Add($"colour {c}: inner cells are not a chain"); continue; }
            int first, last;
            if (Adjacent(ends[0], cells[0]) && Adjacent(ends[1], cells[^1])) (first, last) = (ends[0], ends[1]);
            else if (Adjacent(ends[1], cells[0]) && Adjacent(ends[0], cells[^1])) (first, last) = (ends[1], ends[0]);
            else { problems.Add($"colour {c}: the line does not reach both endpoints"); continue; }
            cells.Insert(0, first);
            cells.Add(last);
            lines.Add(cells.ToArray());
        }
        return problems;
    }

    /// <summary>Endpoint pairs per colour (colour c at index c − 1), in row-major order within a pair.</summary>
    public (int A, int B)[] Endpoints()
    {
        var ends = new (int A, int B)[Colours];
        var seen = new int[Colours];
        for (int i = 0; i < Colour.Length; i++)
        {
            if (Order[i] != 0 || Colour[i] < 1 || Colour[i] > Colours) continue;
            int c = Colour[i] - 1;
            if (seen[c]++ == 0) ends[c].A = i;
            else ends[c].B = i;
        }
        return ends;
    }
}
