using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

/// A battle scene from the shipped content on a headless host, with helpers to lay out crystals by
/// letter (R, G, Y, B, V) and to read the board back.
internal sealed class BoardKit : IDisposable
{
    public const string Letters = "RGYBV";

    public BoardKit(int seed = 1, Action<World>? beforeBattle = null)
    {
        Host = new HeadlessHost(new WorldOptions { Seed = seed, RethrowErrors = true });
        beforeBattle?.Invoke(World);
        BattleSceneBuilder.Register(World);
        World.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        Board = World.FindObjectOfType<GridManager1>()!;
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GridManager1 Board { get; }
    public MemoryLog Log => (MemoryLog)World.Log;

    public SceneObject Template(char letter) => Board.CrystalPrefabs[Letters.IndexOf(letter)];

    /// Replaces every crystal by the given rows (line 0 first), one letter per column.
    public void Lay(params string[] rows)
    {
        for (int i = 0; i < Board.Cells.GetLength(0); i++)
            for (int j = 0; j < Board.Cells.GetLength(1); j++)
            {
                if (Board.Cells[i, j] is { } old)
                {
                    World.Destroy(old);
                    Board.Cells[i, j] = null;
                }
                Board.Model.Clear(i, j);
            }
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < rows[i].Length; j++)
                Board.CreateCrystal(i, j, Template(rows[i][j]));
        Host.RunFrames(1);
    }

    public CellCrystal Cell(int i, int j) => Board.Cells[i, j]!.GetComponent<CellCrystal>()!;

    public string[] Rows()
    {
        var rows = new string[Board.LinesCount];
        for (int i = 0; i < Board.LinesCount; i++)
        {
            var chars = new char[Board.ColumnsCount];
            for (int j = 0; j < Board.ColumnsCount; j++)
                chars[j] = Board.Cells[i, j] is { } o ? Letters[Board.CrystalPrefabs.FindIndex(t => t.Name == o.Name)] : '.';
            rows[i] = new string(chars);
        }
        return rows;
    }

    /// Swaps through the board's own entry points, as a touch on two crystals does.
    public bool Swap(int i1, int j1, int i2, int j2)
    {
        Board.SetSelectedCell(Board.Cells[i1, j1]);
        return Cell(i2, j2).TryChangeCrystalls();
    }

    public void RunUntilSettled(string what = "the resolution settles")
        => Host.RunUntil(() => !Board.Reseting, 2000, what);

    /// Screen point of a cell's crystal as the board's camera sees it.
    public Vector2 ScreenOf(int i, int j)
    {
        var p = BattleViews.Board(World)!.WorldToScreenPoint(Board.Cells[i, j]!.Position);
        return new Vector2(p.X, p.Y);
    }

    /// The invariants of an idle board: every cell holds a live, shown crystal that knows its cell,
    /// no run is left and at least one move exists.
    public void AssertIdleInvariants(string when)
    {
        for (int i = 0; i < Board.LinesCount; i++)
            for (int j = 0; j < Board.ColumnsCount; j++)
            {
                var o = Board.Cells[i, j];
                Assert.True(o.Exists() && o.ActiveSelf, $"{when}: cell ({i}, {j}) holds no live crystal");
                var c = o.GetComponent<CellCrystal>()!;
                Assert.True(c.LineIndex == i && c.ColumnIndex == j, $"{when}: crystal in ({i}, {j}) thinks it is in ({c.LineIndex}, {c.ColumnIndex})");
            }
        Assert.True(Board.HasResets().Count == 0, $"{when}: a run is left on the board");
        Assert.True(Board.HasStepsToReset(Board.Cells, 1), $"{when}: no move is left");
    }

    public void Dispose() => Host.Dispose();
}

/// Boards of named kinds for the pure scans, without a running scene.
internal static class KindGrid
{
    private static readonly Dictionary<char, SceneObject> Kinds = new();

    public static SceneObject Kind(char c)
    {
        lock (Kinds)
        {
            if (!Kinds.TryGetValue(c, out var o)) Kinds[c] = o = new SceneObject(c.ToString());
            return o;
        }
    }

    /// One object per cell, named by its letter (live crystals are distinct objects of a kind).
    public static SceneObject?[,] Of(params string[] rows) => Build(rows, c => new SceneObject(c.ToString()));

    /// One shared object per letter (an assignment of templates).
    public static SceneObject?[,] OfTemplates(params string[] rows) => Build(rows, Kind);

    private static SceneObject?[,] Build(string[] rows, Func<char, SceneObject> make)
    {
        var cells = new SceneObject?[rows.Length, rows[0].Length];
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < rows[i].Length; j++)
                cells[i, j] = rows[i][j] == '.' ? null : make(rows[i][j]);
        return cells;
    }

    public static GridManager1 Probe(int lines, int columns)
    {
        var board = new SceneObject("probe").AddComponent<GridManager1>();
        board.LinesCount = lines;
        board.ColumnsCount = columns;
        return board;
    }

    public static string Name(SceneObject?[,] cells, SceneObject o)
    {
        for (int i = 0; i < cells.GetLength(0); i++)
            for (int j = 0; j < cells.GetLength(1); j++)
                if (cells[i, j] == o) return $"({i},{j})";
        return "?";
    }
}

/// Board models from rows of letters, one kind per letter ('.' is an empty cell), without a world.
internal static class ModelGrid
{
    public static BoardModel Of(params string[] rows)
    {
        var model = new BoardModel(rows.Length, rows[0].Length);
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < rows[i].Length; j++)
                if (rows[i][j] != '.') model.Place(i, j, rows[i][j]);
        return model;
    }

    public static string[] Rows(BoardModel model)
    {
        var rows = new string[model.Lines];
        for (int i = 0; i < model.Lines; i++)
            rows[i] = new string(Enumerable.Range(0, model.Columns).Select(j => model[i, j] is { } p ? (char)p.Kind : '.').ToArray());
        return rows;
    }
}
