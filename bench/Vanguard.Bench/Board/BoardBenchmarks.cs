using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Board;
using Vanguard.Game.Content;
using Vanguard.Game.Services;

namespace Vanguard.Bench.Board;

internal static class BoardBench
{
    public static List<SceneObject> Templates()
        => BattleSceneBuilder.BuildCrystalTemplates(BoardContent.ReadCrystals(ContentFiles.Default()));

    /// A detached board manager over the shipped crystal templates, drawing from its own seed.
    public static GridManager1 Probe(int seed)
    {
        var board = new SceneObject("bench board").AddComponent<GridManager1>();
        board.CrystalPrefabs = Templates();
        board.DrawRandom = new SeededRandom(seed);
        return board;
    }

    /// A valid 5×6 board of distinct crystal objects named by kind, as a live board holds.
    public static SceneObject?[,] LiveLikeBoard(GridManager1 board)
    {
        var assignment = board.DrawValidAssignment();
        var cells = new SceneObject?[board.LinesCount, board.ColumnsCount];
        for (int i = 0; i < board.LinesCount; i++)
            for (int j = 0; j < board.ColumnsCount; j++)
                cells[i, j] = new SceneObject(assignment[i, j].Name);
        return cells;
    }
}

/// Board generation: draws until a board has no line and at least two moves.
[MemoryDiagnoser, MedianColumn]
public class BoardGenerationBenchmarks
{
    private GridManager1 _board = null!;
    private long _boards, _attempts;

    [GlobalSetup]
    public void Setup()
    {
        _board = BoardBench.Probe(1);
        // Attempts per valid board over many boards, printed with the results.
        var probe = BoardBench.Probe(2);
        int most = 0;
        const int boards = 20000;
        long total = 0;
        for (int k = 0; k < boards; k++)
        {
            probe.DrawValidAssignment();
            total += probe.LastGenerationAttempts;
            most = Math.Max(most, probe.LastGenerationAttempts);
        }
        Console.WriteLine($"// board generation: {(double)total / boards:0.00} attempts per valid board on average, at most {most}, over {boards} boards");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_boards > 0) Console.WriteLine($"// measured run: {(double)_attempts / _boards:0.00} attempts per board");
    }

    [Benchmark]
    public SceneObject[,] ValidBoard()
    {
        var b = _board.DrawValidAssignment();
        _boards++;
        _attempts += _board.LastGenerationAttempts;
        return b;
    }

    /// One attempt: a balanced draw, the line check and the move search.
    [Benchmark]
    public bool OneAttempt()
    {
        var a = _board.GetNewSelectedPrefabsForCells();
        return !_board.HasResets(a) && _board.HasStepsToReset(a, 2);
    }
}

/// The two scans of a live 5×6 board, on the board's model.
[MemoryDiagnoser, MedianColumn]
public class BoardScanBenchmarks
{
    private BoardModel _model = null!;
    private readonly List<BoardMove> _moves = new();

    [GlobalSetup]
    public void Setup()
    {
        var board = BoardBench.Probe(3);
        var cells = BoardBench.LiveLikeBoard(board);
        var kinds = board.CrystalPrefabs.Select(t => t.Name).ToList();
        _model = new BoardModel(board.LinesCount, board.ColumnsCount);
        for (int i = 0; i < board.LinesCount; i++)
            for (int j = 0; j < board.ColumnsCount; j++) _model.Place(i, j, kinds.IndexOf(cells[i, j]!.Name));
        _model.FindMoves(_moves); // the move list reaches its size once
    }

    [Benchmark]
    public int MoveSearch()
    {
        _moves.Clear();
        return _model.FindMoves(_moves);
    }

    [Benchmark]
    public bool RunScan() => _model.HasRun();
}

/// One accepted swap resolved to the end on a running battle scene: the merge, drops, refills,
/// every cascade and a reshuffle when one is needed, frame by frame at 60 frames per second.
[MemoryDiagnoser, MedianColumn]
public class BoardResolutionBenchmarks
{
    private HeadlessHost _host = null!;
    private GridManager1 _board = null!;
    private int _seed;
    private long _swaps, _passes, _frames;

    [IterationSetup]
    public void NewBattle()
    {
        _host?.Dispose();
        _host = new HeadlessHost(new WorldOptions { Seed = ++_seed });
        // The sound switches as the start scene makes them: the board's sounds are part of its frame.
        _host.World.CreateObject("SettingsManager").AddComponent<SettingsManager>();
        BattleSceneBuilder.Register(_host.World);
        _host.World.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        _host.RunFrames(1);
        _board = _host.World.FindObjectOfType<GridManager1>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_swaps > 0) Console.WriteLine($"// resolution: {(double)_passes / _swaps:0.00} passes and {(double)_frames / _swaps:0.0} frames per swap over {_swaps} swaps");
    }

    [Benchmark]
    public void SwapAndResolve()
    {
        int before = _board.ResolutionPasses;
        _board.HasStepsToReset(_board.Cells, 1);
        var step = _board.StepsVariants[0];
        _board.SetSelectedCell(step.MovingCrystal);
        step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls();
        int frames = _host.RunUntil(() => !_board.Reseting, 2000, "the resolution settles");
        _swaps++;
        _passes += _board.ResolutionPasses - before;
        _frames += frames;
    }
}
