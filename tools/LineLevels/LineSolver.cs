#nullable enable
namespace Kalvora.Tools.LineLevels;

/// <summary>
/// Counts the ways to join every endpoint pair of a board so that every cell is covered, each colour by
/// one simple line. Lines are grown from one endpoint of each colour towards its partner; the colour
/// grown next is the one with the fewest moves (a single move is forced), so each solution is reached
/// along exactly one branch and the count is exact. Branches die early when an empty cell can no longer
/// get two line neighbours, an endpoint or a head is walled in, a colour's head and partner no longer
/// share a region of empty cells, or a region of empty cells is reachable by no colour at both ends.
/// </summary>
public sealed class LineSolver
{
    readonly int m_rows, m_cols, m_cells, m_colours;
    readonly int[] m_neighbours;      // 4 per cell, −1 past the edge
    readonly int[] m_colour;          // 0 = empty
    readonly int[] m_head, m_target;  // per colour (index c − 1)
    readonly bool[] m_done;
    readonly int[] m_region, m_stack, m_regionMark, m_regionServed;
    int m_limit, m_found, m_open;
    long m_nodes, m_maxNodes;
    int[]? m_first;

    public LineSolver(int rows, int cols, IReadOnlyList<(int A, int B)> endpoints)
    {
        m_rows = rows;
        m_cols = cols;
        m_cells = rows * cols;
        m_colours = endpoints.Count;
        m_neighbours = new int[m_cells * 4];
        for (int i = 0; i < m_cells; i++)
        {
            int r = i / cols, c = i % cols;
            m_neighbours[i * 4] = r > 0 ? i - cols : -1;
            m_neighbours[i * 4 + 1] = c < cols - 1 ? i + 1 : -1;
            m_neighbours[i * 4 + 2] = r < rows - 1 ? i + cols : -1;
            m_neighbours[i * 4 + 3] = c > 0 ? i - 1 : -1;
        }
        m_colour = new int[m_cells];
        m_head = new int[m_colours];
        m_target = new int[m_colours];
        m_done = new bool[m_colours];
        for (int k = 0; k < m_colours; k++)
        {
            m_head[k] = endpoints[k].A;
            m_target[k] = endpoints[k].B;
            m_colour[endpoints[k].A] = k + 1;
            m_colour[endpoints[k].B] = k + 1;
        }
        m_region = new int[m_cells];
        m_stack = new int[m_cells];
        m_regionMark = new int[m_cells + 1];
        m_regionServed = new int[m_cells + 1];
        m_open = m_cells - 2 * m_colours;
    }

    public static LineSolver For(LineMap map) => new(map.Rows, map.Cols, map.Endpoints());

    /// <summary>Search nodes of the last <see cref="Count"/>: a rough measure of how hard the board is.</summary>
    public long Nodes => m_nodes;

    /// <summary>The colour of every cell in the first solution found, or null when there was none.</summary>
    public int[]? FirstSolution => m_first;

    /// <summary>
    /// Number of solutions, counting stops at <paramref name="limit"/> (2 proves uniqueness); −1 when the
    /// search gave up after <paramref name="maxNodes"/> nodes.
    /// </summary>
    public int Count(int limit = 2, long maxNodes = long.MaxValue)
    {
        m_limit = limit;
        m_maxNodes = maxNodes;
        m_found = 0;
        m_nodes = 0;
        m_first = null;
        if (m_open >= 0 && Alive()) Search();
        return m_nodes > m_maxNodes ? -1 : m_found;
    }

    void Search()
    {
        if (++m_nodes > m_maxNodes) return;
        int best = -1, bestMoves = int.MaxValue;
        for (int k = 0; k < m_colours; k++)
        {
            if (m_done[k]) continue;
            int moves = Moves(k);
            if (moves == 0) return;
            if (moves < bestMoves) { best = k; bestMoves = moves; }
        }
        if (best < 0)
        {
            if (m_open == 0 && ++m_found == 1) m_first = (int[])m_colour.Clone();
            return;
        }

        int head = m_head[best];
        for (int d = 0; d < 4 && m_found < m_limit && m_nodes <= m_maxNodes; d++)
        {
            int n = m_neighbours[head * 4 + d];
            if (n < 0) continue;
            if (n == m_target[best])
            {
                m_done[best] = true;
                if (Alive()) Search();
                m_done[best] = false;
            }
            else if (m_colour[n] == 0)
            {
                m_colour[n] = best + 1;
                m_head[best] = n;
                m_open--;
                if (Alive()) Search();
                m_open++;
                m_head[best] = head;
                m_colour[n] = 0;
            }
        }
    }

    int Moves(int k)
    {
        int moves = 0, head = m_head[k];
        for (int d = 0; d < 4; d++)
        {
            int n = m_neighbours[head * 4 + d];
            if (n >= 0 && (m_colour[n] == 0 || n == m_target[k])) moves++;
        }
        return moves;
    }

    /// <summary>A cell a line may still pass through next to an empty cell: empty, or an open end.</summary>
    bool Usable(int cell)
    {
        if (m_colour[cell] == 0) return true;
        int k = m_colour[cell] - 1;
        return !m_done[k] && (m_head[k] == cell || m_target[k] == cell);
    }

    bool Alive()
    {
        for (int i = 0; i < m_cells; i++)
        {
            if (m_colour[i] != 0) continue;
            int usable = 0;
            for (int d = 0; d < 4; d++)
            {
                int n = m_neighbours[i * 4 + d];
                if (n >= 0 && Usable(n)) usable++;
            }
            if (usable < 2) return false;
        }
        return RegionsServed();
    }

    bool RegionsServed()
    {
        Array.Clear(m_region);
        int regions = 0;
        for (int i = 0; i < m_cells; i++)
        {
            if (m_colour[i] != 0 || m_region[i] != 0) continue;
            regions++;
            int top = 0;
            m_stack[top++] = i;
            m_region[i] = regions;
            while (top > 0)
            {
                int cell = m_stack[--top];
                for (int d = 0; d < 4; d++)
                {
                    int n = m_neighbours[cell * 4 + d];
                    if (n < 0 || m_colour[n] != 0 || m_region[n] != 0) continue;
                    m_region[n] = regions;
                    m_stack[top++] = n;
                }
            }
        }
        Array.Clear(m_regionMark, 0, regions + 1);
        Array.Clear(m_regionServed, 0, regions + 1);

        for (int k = 0; k < m_colours; k++)
        {
            if (m_done[k]) continue;
            int head = m_head[k], target = m_target[k], stamp = k + 1;
            bool touching = false;
            for (int d = 0; d < 4; d++)
            {
                int n = m_neighbours[head * 4 + d];
                if (n < 0) continue;
                if (n == target) touching = true;
                else if (m_colour[n] == 0) m_regionMark[m_region[n]] = stamp;
            }
            bool shared = false;
            for (int d = 0; d < 4; d++)
            {
                int n = m_neighbours[target * 4 + d];
                if (n < 0 || m_colour[n] != 0 || m_regionMark[m_region[n]] != stamp) continue;
                m_regionServed[m_region[n]] = 1;
                shared = true;
            }
            if (!touching && !shared) return false;
        }
        for (int r = 1; r <= regions; r++)
        {
            if (m_regionServed[r] == 0) return false;
        }
        return true;
    }
}
