#nullable enable
namespace Kalvora.Tools.LineLevels;

/// <summary>
/// Makes boards with exactly one solution: a random path through every cell (a snake shuffled by
/// "backbite" moves, which keep it one path) is cut into many short lines of at least three cells, and
/// lines whose ends touch are joined until the wanted number is left, each join kept only when the
/// solver finds no second way to connect the endpoints.
/// </summary>
public static class LevelGenerator
{
    const int CutsPerPath = 40;
    /// <summary>Boards the solver cannot settle this fast are dropped: they are hard to reason about by hand too.</summary>
    const long MaxNodes = 20000;

    public static LineMap Generate(int rows, int cols, int colours, Random random)
    {
        int cells = rows * cols;
        if (colours < 1 || cells < colours * 3) throw new ArgumentException($"{colours} lines do not fit {rows}x{cols}");
        var path = Snake(rows, cols);
        while (true)
        {
            Shuffle(path, rows, cols, random, cells * cells / 2);
            for (int attempt = 0; attempt < CutsPerPath; attempt++)
            {
                // Many short lines pin a board down; they are then joined end to end, one join at a time,
                // keeping only joins after which the board still has one solution.
                var lines = Cut(path, Math.Max(colours, cells / 4), random);
                if (!Unique(rows, cols, lines)) continue;
                if (Merge(rows, cols, lines, colours, random)) return LineMap.FromLines(rows, cols, lines);
            }
        }
    }

    static bool Unique(int rows, int cols, List<IReadOnlyList<int>> lines) =>
        LineSolver.For(LineMap.FromLines(rows, cols, lines)).Count(2, MaxNodes) == 1;

    static bool Merge(int rows, int cols, List<IReadOnlyList<int>> lines, int colours, Random random)
    {
        while (lines.Count > colours)
        {
            var joins = new List<(int A, int B, IReadOnlyList<int> Joined)>();
            for (int a = 0; a < lines.Count; a++)
                for (int b = a + 1; b < lines.Count; b++)
                {
                    var joined = Join(lines[a], lines[b], cols);
                    if (joined != null) joins.Add((a, b, joined));
                }
            bool merged = false;
            foreach (var (a, b, joined) in joins.OrderBy(_ => random.Next()))
            {
                var next = new List<IReadOnlyList<int>>(lines);
                next.RemoveAt(b);
                next.RemoveAt(a);
                next.Insert(random.Next(next.Count + 1), joined);
                if (!Unique(rows, cols, next)) continue;
                lines.Clear();
                lines.AddRange(next);
                merged = true;
                break;
            }
            if (!merged) return false;
        }
        return true;
    }

    /// <summary>The two lines as one when an end of one lies next to an end of the other, else null.</summary>
    static IReadOnlyList<int>? Join(IReadOnlyList<int> a, IReadOnlyList<int> b, int cols)
    {
        bool Next(int x, int y) => (x / cols == y / cols && Math.Abs(x - y) == 1) || Math.Abs(x - y) == cols;
        if (Next(a[^1], b[0])) return a.Concat(b).ToArray();
        if (Next(a[^1], b[^1])) return a.Concat(b.Reverse()).ToArray();
        if (Next(a[0], b[0])) return a.Reverse().Concat(b).ToArray();
        if (Next(a[0], b[^1])) return b.Concat(a).ToArray();
        return null;
    }

    static int[] Snake(int rows, int cols)
    {
        var path = new int[rows * cols];
        for (int r = 0, k = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++) path[k++] = r * cols + (r % 2 == 0 ? c : cols - 1 - c);
        }
        return path;
    }

    /// <summary>
    /// Backbite: the path's last cell takes a random neighbour that lies earlier on the path as its new
    /// predecessor, and the stretch after that neighbour is reversed. Alternating ends mixes both.
    /// </summary>
    static void Shuffle(int[] path, int rows, int cols, Random random, int moves)
    {
        var position = new int[path.Length];
        for (int k = 0; k < path.Length; k++) position[path[k]] = k;
        Span<int> around = stackalloc int[4];
        for (int m = 0; m < moves; m++)
        {
            if (random.Next(2) == 0) Reverse(path, position, 0, path.Length - 1);
            int end = path[^1], r = end / cols, c = end % cols, count = 0;
            if (r > 0) around[count++] = end - cols;
            if (r < rows - 1) around[count++] = end + cols;
            if (c > 0) around[count++] = end - 1;
            if (c < cols - 1) around[count++] = end + 1;
            int pick = around[random.Next(count)];
            int at = position[pick];
            if (at == path.Length - 2) continue;
            Reverse(path, position, at + 1, path.Length - 1);
        }
    }

    static void Reverse(int[] path, int[] position, int from, int to)
    {
        for (; from < to; from++, to--)
        {
            (path[from], path[to]) = (path[to], path[from]);
            position[path[from]] = from;
            position[path[to]] = to;
        }
    }

    /// <summary>Splits the path into <paramref name="colours"/> runs of three cells or more at random points.</summary>
    static List<IReadOnlyList<int>> Cut(int[] path, int colours, Random random)
    {
        int spare = path.Length - colours * 3;
        var lengths = new int[colours];
        Array.Fill(lengths, 3);
        for (int s = 0; s < spare; s++) lengths[random.Next(colours)]++;
        var lines = new List<IReadOnlyList<int>>(colours);
        for (int k = 0, at = 0; k < colours; at += lengths[k], k++) lines.Add(path[at..(at + lengths[k])]);
        return lines;
    }
}
