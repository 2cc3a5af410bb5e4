using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Replays;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// The battle board: its crystals, the move search and the battle start.
public partial class GridManager1 : Behaviour
{
    /// A possible move: exchanging the moving crystal with its partner completes a line of three.
    public readonly record struct Step(SceneObject MovingCrystal, SceneObject PartnerCrystal);

    public static GridManager1? Instance => RunningWorld.Find<GridManager1>();

    public List<SceneObject> CrystalPrefabs = new();

    /// Raised while a battle runs; the return to the map clears it.
    public bool IsBattle = true;
    public int LinesCount = 5;
    public int ColumnsCount = 6;
    public float CellsDistance = 2.4f;
    private Vector3 _offset = new(0, -0.1f, 0);
    public bool Reseting;
    public SceneObject?[,] Cells = new SceneObject?[0, 0];
    public SceneObject? SelectedCrystal;
    public SceneObject? HitCrystal;
    public int UnitLinesCount = 5;
    public List<Vector3> UnitPoints = new();
    public List<Vector3> UnitPoints2 = new();
    public List<UnitInfo> Units = new();
    /// The board's rules: kinds, levels, runs, moves, energy and bonus points. This manager animates it.
    public BoardModel Model { get; } = new();
    public int Energy { get => Model.Energy; set => Model.Energy = value; }
    public int ManaPointsPerPeriod = 5;
    public int EnergyCostPerMove { get => Model.EnergyCostPerMove; set => Model.EnergyCostPerMove = value; }
    public int NextMoveCostInc { get => Model.NextMoveCostInc; set => Model.NextMoveCostInc = value; }
    public int BonusPoints { get => Model.BonusPoints; set => Model.BonusPoints = value; }
    public int NextBonusPoints { get => Model.NextBonusPoints; set => Model.NextBonusPoints = value; }
    public SceneObject? NewLevelEffectPrefab;
    public SceneObject? DestroyCrystalEffectPrefab;
    public SceneObject? RateBonusEffectPrefab;
    public bool IsPauseOn;
    private int _starsCount;
    public const int MAX_STARS_COUNT = 3;
    private RoutineHandle? _cellHint;
    public bool LevelEnd;
    public bool IsGameOver;
    private readonly List<Step> _stepsVariants = new();
    private Step? _currentStep;

    public const float HINT_DELAY_SECONDS = 5f;
    public const float HINT_SPEED = 0.5f;
    /// Objects on this layer never block the board's pointer ray.
    public const int IGNORE_BOARD_RAY_LAYER = 7;
    /// How far the first line of battle points lies from the board's first line, along −z.
    public const float UNIT_LINES_DISTANCE = 12f;

    // Kinds by template name: two templates of one name are one kind.
    private readonly List<string> _kindNames = new();
    private readonly List<BoardMove> _moves = new();
    // For checking assignments and arbitrary cell arrays without touching the board.
    private readonly BoardModel _scratch = new();

    // Draws for board generation come from here when set (scene checks, benchmarks), else the world's.
    internal IRandom? DrawRandom;
    internal int LastGenerationAttempts;

    internal IReadOnlyList<Step> StepsVariants => _stepsVariants;
    /// The moves found by the last move search, as cells.
    internal IReadOnlyList<BoardMove> Moves => _moves;
    internal Step? CurrentStep => _currentStep;
    internal int StarsCount => _starsCount;
    internal bool HintPending => _cellHint is { IsRunning: true };

    private IRandom DrawSource => DrawRandom ?? World.Random;

    protected override void Awake()
    {
        // Early, so objects of the battle scene can find the board in their own Start.
        World.Services.Set(this);
        Model.View = new Animator(this);
    }

    protected override void Start() => StartBattle();

    protected override void OnDestroy()
    {
        // The battle's speed and pause end with it: the map and the screens run at the usual pace;
        // its bars, popups and coins end too (a restart, as much as the way back to the map).
        if (World.Services.Find<GridManager1>() == this)
        {
            World.Time.TimeScale = 1;
            OnGone(this);
        }
    }

    /// The start sequence of a battle.
    internal void StartBattle()
    {
        World.Services.Set(this);
        _startFrame = World.Time.FrameCount;
        BattleEvents.Begin(World).Add(BattleEventKind.Start, MapManager.Instance?.CurrentLevelIndex ?? -1, LinesCount, ColumnsCount);
        var rules = MapManager.Instance?.CurrentLevel?.Rules ?? BattleRules.None;
        // The day's battle is the same for everyone, its board too.
        if (rules.Seed is { } seed) World.Random = new SeededRandom(seed);
        // A replay puts its recorded start in place here, and a recording takes it, before any draw.
        var replays = ReplayService.Of(World);
        replays?.BattleStarting(this);
        _starsCount = Math.Clamp(rules.StartStars, 1, MAX_STARS_COUNT);
        if (rules.MoveCostStep is { } step) NextMoveCostInc = step;
        if (rules.MissingColour is { } missing) LeaveOut(missing);

        var map = MapManager.Instance;
        if (map.Exists())
        {
            var level = map.CurrentLevel;
            if (level is not null)
            {
                Energy = level.StartManaPoints;
                ManaPointsPerPeriod = level.ManaPointsPerPeriod;
            }
            else World.Log.Warning($"level {map.CurrentLevelIndex} has no description; the board keeps its default energy");
            StartRoutine(ManaPointsRegen());
        }

        foreach (var bar in World.FindObjectsOfType<HealthBar>(includeHidden: true))
            if (!bar.HasUnit) World.Destroy(bar.SceneObject);

        Cells = new SceneObject?[Math.Max(0, LinesCount), Math.Max(0, ColumnsCount)];
        Model.Resize(LinesCount, ColumnsCount);
        SetDraws();
        // A board manager placed without crystal templates (not built by the battle scene) draws no
        // board rather than drawing forever.
        if (CrystalPrefabs.Count == 0) World.Log.Error($"board '{Name}' has no crystal templates; no board is drawn");
        else
        {
            var selected = DrawValidAssignment();
            for (int i = 0; i < LinesCount; i++)
                for (int j = 0; j < ColumnsCount; j++)
                    CreateCrystal(i, j, selected[i, j]);
        }

        LayOutUnitPoints();

        OnBattleShown(this);
        StartCellsHint();
        StartRoutine(WaitAndPlayStartBattle());
        ApplyTimeScale();
        OnBattleStarted(this);
        replays?.BattleStarted();
    }

    // A challenge's board without one colour: that colour's crystals are never drawn, so its unit
    // never comes. A board left with too few kinds to be drawn keeps them all.
    private void LeaveOut(ColorTypes colour)
    {
        var kept = CrystalPrefabs.Where(t => t.GetComponent<CellCrystal>()?.ColorType != colour).ToList();
        if (kept.Select(static t => t.Name).Distinct().Count() >= BattleSceneBuilder.MIN_KINDS) CrystalPrefabs = kept;
        else World.Log.Warning($"a board without {colour} crystals would have too few kinds; it keeps them all");
    }

    /// Draws until an assignment has no line and at least two moves; unbounded, as the scene
    /// check guarantees that such an assignment can be drawn.
    internal SceneObject[,] DrawValidAssignment()
    {
        int attempts = 0;
        while (true)
        {
            attempts++;
            var selected = GetNewSelectedPrefabsForCells();
            if (IsPlayableAssignment(selected))
            {
                LastGenerationAttempts = attempts;
                return selected;
            }
        }
    }

    /// Tries at most <paramref name="maxAttempts"/> draws; false when none passed.
    internal bool TryDrawValidAssignment(int maxAttempts, out int attempts)
    {
        for (attempts = 1; attempts <= maxAttempts; attempts++)
            if (IsPlayableAssignment(GetNewSelectedPrefabsForCells())) return true;
        attempts = maxAttempts;
        return false;
    }

    private bool IsPlayableAssignment(SceneObject?[,] selected)
    {
        LoadScratch(selected);
        return !_scratch.HasRun() && _scratch.HasMoves(2);
    }

    /// A balanced random assignment: the templates taken cyclically into a pool, then drawn out cell by cell.
    public SceneObject[,] GetNewSelectedPrefabsForCells()
    {
        int lines = Math.Max(0, LinesCount), columns = Math.Max(0, ColumnsCount);
        var result = new SceneObject[lines, columns];
        int n = CrystalPrefabs.Count;
        if (n == 0) return result;
        var pool = new List<SceneObject>(lines * columns);
        for (int k = 0; k < lines * columns; k++) pool.Add(CrystalPrefabs[k % n]);
        var random = DrawSource;
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
            {
                int r = random.Range(0, pool.Count);
                result[i, j] = pool[r];
                pool.RemoveAt(r);
            }
        return result;
    }

    /// True when the assignment holds three of a kind in a row in a line or a column.
    public bool HasResets(SceneObject?[,] selectedPrefabs)
    {
        LoadScratch(selectedPrefabs);
        return _scratch.HasRun();
    }

    private static readonly List<List<SceneObject>> NoRuns = new(0);

    /// The runs of the live board: horizontal ones by line, then vertical ones by column. With no run
    /// the result is a shared empty list that callers never add to.
    public List<List<SceneObject>> HasResets()
    {
        var runs = Model.FindRuns();
        if (runs.Count == 0) return NoRuns;
        var result = new List<List<SceneObject>>(runs.Count);
        foreach (var run in runs)
        {
            var objects = new List<SceneObject>(run.Count);
            foreach (var p in run)
                if (ObjectOf(p) is { } o) objects.Add(o);
            result.Add(objects);
        }
        return result;
    }

    /// Rebuilds the list of possible moves from the cells (the live board, or templates or crystals
    /// of an assignment): every swap of neighbours that makes a run, each once. True when at least
    /// <paramref name="minCountSteps"/> were found.
    public bool HasStepsToReset(SceneObject?[,] cells, int minCountSteps)
    {
        _stepsVariants.Clear();
        _moves.Clear();
        var model = Model;
        if (!ReferenceEquals(cells, Cells) || cells.GetLength(0) != Model.Lines || cells.GetLength(1) != Model.Columns)
        {
            LoadScratch(cells);
            model = _scratch;
        }
        model.FindMoves(_moves);
        foreach (var m in _moves)
            if (cells[m.MovingLine, m.MovingColumn] is { } moving && cells[m.PartnerLine, m.PartnerColumn] is { } partner)
                _stepsVariants.Add(new Step(moving, partner));
        return _moves.Count >= minCountSteps;
    }

    private void LoadScratch(SceneObject?[,] cells)
    {
        int lines = Math.Min(Math.Max(0, LinesCount), cells.GetLength(0)), columns = Math.Min(Math.Max(0, ColumnsCount), cells.GetLength(1));
        if (_scratch.Lines != lines || _scratch.Columns != columns) _scratch.Resize(lines, columns);
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
            {
                if (cells[i, j] is { } o) _scratch.Place(i, j, KindOf(o.Name));
                else _scratch.Clear(i, j);
            }
    }

    private int KindOf(string name)
    {
        int k = _kindNames.IndexOf(name);
        if (k >= 0) return k;
        _kindNames.Add(name);
        return _kindNames.Count - 1;
    }

    // The refill table: one entry per template, in template order.
    private void SetDraws()
    {
        var kinds = new int[CrystalPrefabs.Count];
        var forms = new int[CrystalPrefabs.Count];
        for (int t = 0; t < CrystalPrefabs.Count; t++)
        {
            kinds[t] = KindOf(CrystalPrefabs[t].Name);
            forms[t] = CrystalPrefabs[t].GetComponent<CellCrystal>()?.LevelForms.Count ?? 0;
        }
        Model.SetDraws(kinds, forms);
    }

    internal static SceneObject? ObjectOf(BoardPiece piece) => (piece.View as CellCrystal)?.SceneObject;

    internal static CellCrystal? CrystalOf(BoardPiece? piece) => piece?.View as CellCrystal;

    /// Puts every crystal object into the cell its piece stands in.
    private void SyncCells()
    {
        int lines = Math.Min(Model.Lines, Cells.GetLength(0)), columns = Math.Min(Model.Columns, Cells.GetLength(1));
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
                Cells[i, j] = Model[i, j] is { } p ? ObjectOf(p) : null;
    }

    /// Centre of cell (i, j) in the world: columns run towards −x, lines towards −z.
    public Vector3 CellPosition(int i, int j)
        => Transform.Position + new Vector3(-CellsDistance * j, 0, -CellsDistance * i) + _offset;

    /// Creates a crystal copy at cell (i, j) and registers it there, at level 0.
    public void CreateCrystal(int i, int j, SceneObject prefab)
    {
        if (Model.Lines != Cells.GetLength(0) || Model.Columns != Cells.GetLength(1)) Model.Resize(Cells.GetLength(0), Cells.GetLength(1));
        var template = prefab.GetComponent<CellCrystal>();
        var piece = Model.Place(i, j, KindOf(prefab.Name), template?.LevelForms.Count ?? 0);
        MakeCrystal(piece, prefab);
    }

    // The crystal object of a piece just placed in the model.
    private void MakeCrystal(BoardPiece piece, SceneObject prefab)
    {
        var copy = World.Instantiate(prefab, CellPosition(piece.Line, piece.Column), Quaternion.Identity);
        Cells[piece.Line, piece.Column] = copy;
        var cell = copy.GetComponent<CellCrystal>();
        if (cell is null)
        {
            World.Log.Error($"crystal template '{prefab.Name}' carries no crystal cell");
            return;
        }
        cell.Attach(piece);
        cell.GridManager1 = this;
    }

    private void LayOutUnitPoints()
    {
        var p = Transform.Position;
        for (int i = 0; i < UnitLinesCount; i++)
            for (int j = 0; j < ColumnsCount; j++)
            {
                var point = p + new Vector3(-CellsDistance * j, 0, -(UNIT_LINES_DISTANCE + CellsDistance * i));
                if ((i + j) % 2 == 0) UnitPoints.Add(point);
                else UnitPoints2.Add(point);
            }
    }

    // ---- move hints ------------------------------------------------------------------------

    /// Starts the wait before a move hint, on the first two levels only.
    public void StartCellsHint()
    {
        var map = MapManager.Instance;
        if (!map.Exists() || map.CurrentLevelIndex > 1 || map.CurrentMode is not null) return;
        // A wait left running would show a second hint that nothing can take back.
        _cellHint?.Stop();
        _cellHint = StartRoutine(WaitAndCellsHint());
    }

    public void StopCellsHint()
    {
        if (_cellHint is { } handle)
        {
            handle.Stop();
            _cellHint = null;
        }
        ResetCellHint();
    }

    public IEnumerator WaitAndCellsHint()
    {
        yield return Wait.Seconds(HINT_DELAY_SECONDS);
        SetCellHint();
    }

    public void SetCellHint()
    {
        // A hint already shown goes first, so no crystal is left rocking.
        ResetCellHint();
        HasStepsToReset(Cells, 2);
        if (_stepsVariants.Count == 0) return;
        var step = _stepsVariants[World.Random.Range(0, _stepsVariants.Count)];
        _currentStep = step;
        step.MovingCrystal.GetComponent<CellCrystal>()?.SetHintTarget(step.PartnerCrystal.Position, HINT_SPEED);
        OnHintChanged(step);
    }

    public void ResetCellHint()
    {
        if (_currentStep is { } step && step.MovingCrystal.Exists())
            step.MovingCrystal.GetComponent<CellCrystal>()?.ResetHint();
        _currentStep = null;
        OnHintChanged(null);
    }
}
