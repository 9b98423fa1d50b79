using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Kalvora.Platform.Resources;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Benchmarks;

/// <summary>Rule code measured on its own: run with `dotnet run -c Release --project bench/Kalvora.Benchmarks`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

/// <summary>The path finder on board-sized grids, as the puzzles ask it: no diagonals, Manhattan distance.</summary>
[MemoryDiagnoser]
public class PathFinderBenchmarks
{
    Grid m_open = null!, m_maze = null!;

    [Params(5, 9)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_open = new Grid(Size, Size);
        m_maze = new Grid(Size, Size);
        var random = new Random(7);
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
            {
                m_open.setWalk(x, y, true);
                m_maze.setWalk(x, y, x == 0 || y == Size - 1 || random.Next(100) < 70);
            }
    }

    [Benchmark]
    public int OpenCornerToCorner() =>
        new AStar(m_open, DiagonalMovement.NEVER, HeuristicType.MANHATTAN).Find(new AVec2(0, 0), new AVec2(Size - 1, Size - 1)).Count;

    [Benchmark]
    public int MazeCornerToCorner() =>
        new AStar(m_maze, DiagonalMovement.NEVER, HeuristicType.MANHATTAN).Find(new AVec2(0, 0), new AVec2(Size - 1, Size - 1)).Count;
}

/// <summary>Loading the puzzle collection's ten tables, as every start of its hub does.</summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Kalvora.slnx"))) dir = Path.GetDirectoryName(dir);
        ResourceLoader.SetRoot(Path.Combine(dir ?? AppContext.BaseDirectory, "assets"));
    }

    [Benchmark]
    public int LoadAllTables()
    {
        Configs.LoadConfig();
        return Configs.TLanguages.Count + Configs.TG00301.Count;
    }
}
