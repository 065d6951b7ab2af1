using BenchmarkDotNet.Attributes;
using game;
using game.managers;

namespace Bench;

/// <summary>
/// The solver on the largest shipped level (the most tiles), dealt as the game deals it: deciding one deal
/// (target: at most 50 ms median; the deals rotate so the median spans many), and the solve rate from 200
/// deals (target: at most 5 s).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SolverBenchmarks
{
    private const int Deals = 64;

    private LevelData largest = null!;
    private DealRules rules = null!;
    private readonly List<Board> deals = new();
    private readonly BoardSolver solver = new();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        BenchFolders.UseShippedResources();
        MDebug.toConsole = false;
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
        var text = File.ReadAllText(Path.Combine(Engine.Assets.Resources.Root, LevelFile.RelativePath));
        largest = GameLevel.Parse(text).data.MaxBy(l => Board.Shape(l).TileCount)!;
        rules = LevelSolveReport.RulesFor(largest);
        var random = new Random(3);
        var shape = Board.Shape(largest);
        for (var i = 0; i < Deals; i++) deals.Add(BoardDeal.Deal(shape, rules, random));
    }

    [Benchmark]
    public SolveOutcome SolveOneDealOfTheLargestLevel() => solver.Solve(deals[next++ % Deals]).outcome;

    [Benchmark]
    public double SolveRateOfTheLargestLevelFrom200Deals() =>
        SolveRate.Measure(largest, rules, SolveRate.DefaultDeals, new Random(5), solver).rate;
}
