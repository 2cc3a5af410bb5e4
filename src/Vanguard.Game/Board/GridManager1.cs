using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// The battle board: its crystals, the move search and the battle start.
public partial class GridManager1 : Behaviour
{
    /// A possible move: exchanging the moving crystal with its partner completes a line of three.
    public readonly record struct Step(SceneObject MovingCrystal, SceneObject PartnerCrystal);

    public static GridManager1? Instance
    {
        get => RunningWorld.Get<GridManager1>();
        set => RunningWorld.Set(value);
    }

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
    public int Energy = 70;
    public int ManaPointsPerPeriod = 5;
    public int EnergyCostPerMove = 5;
    public int NextMoveCostInc = 5;
    public int BonusPoints;
    public int NextBonusPoints = 3;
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

    // Kind of each cell as a small integer, so the scans compare numbers instead of names.
    private string[] _kindNames = new string[8];
    private int _kindCount;
    private int[] _kinds = [];

    // Draws for board generation come from here when set (scene checks, benchmarks), else the world's.
    internal IRandom? DrawRandom;
    internal int LastGenerationAttempts;

    internal IReadOnlyList<Step> StepsVariants => _stepsVariants;
    internal Step? CurrentStep => _currentStep;
    internal int StarsCount => _starsCount;
    internal bool HintPending => _cellHint is { IsRunning: true };

    private IRandom DrawSource => DrawRandom ?? World.Random;

    protected override void Awake()
    {
        // Early, so objects of the battle scene can find the board in their own Start.
        World.Instances.Set(this);
    }

    protected override void Start() => StartBattle();

    protected override void OnDestroy()
    {
        // The battle's speed and pause end with it: the map and the screens run at the usual pace;
        // its bars, popups and coins end too (a restart, as much as the way back to the map).
        if (World.Instances.Get<GridManager1>() == this)
        {
            World.Time.TimeScale = 1;
            var hub = CanvasManager.Instance;
            if (hub.Exists()) hub.Reset();
        }
        if (World.Instances.Get<GridManager1>() == this) World.Instances.Set<GridManager1>(null);
    }

    /// The start sequence of a battle.
    internal void StartBattle()
    {
        World.Instances.Set(this);
        BattleEvents.Begin(World).Add(BattleEventKind.Start, MapManager.Instance?.CurrentLevelIndex ?? -1, LinesCount, ColumnsCount);
        var hub = CanvasManager.Instance;
        if (hub.Exists() && hub.LogText.Exists()) hub.LogText.SceneObject.SetActive(false);

        _starsCount = MAX_STARS_COUNT;
        if (hub.Exists()) hub.SetBattleStarsCount(MAX_STARS_COUNT, null);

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

        if (hub.Exists())
        {
            hub.OnOffLevelUI(true);
            hub.UpdateEnergyText();
            hub.UpdateBonusText();
        }
        StartCellsHint();
        StartRoutine(WaitAndPlayStartBattle());
        ApplyTimeScale();
        if (hub.Exists()) hub.StartBattleCount(this);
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
            if (!HasResets(selected) && HasStepsToReset(selected, 2))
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
        {
            var selected = GetNewSelectedPrefabsForCells();
            if (!HasResets(selected) && HasStepsToReset(selected, 2)) return true;
        }
        attempts = maxAttempts;
        return false;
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

    /// True when the assignment holds three equal templates in a row in a line or a column.
    public bool HasResets(SceneObject?[,] selectedPrefabs)
    {
        int lines = selectedPrefabs.GetLength(0), columns = selectedPrefabs.GetLength(1);
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
            {
                var x = selectedPrefabs[i, j];
                if (x is null) continue;
                if (j < columns - 2 && selectedPrefabs[i, j + 1] == x && selectedPrefabs[i, j + 2] == x) return true;
                if (i < lines - 2 && selectedPrefabs[i + 1, j] == x && selectedPrefabs[i + 2, j] == x) return true;
            }
        return false;
    }

    private static readonly List<List<SceneObject>> NoRuns = new(0);

    /// The runs of the live board: horizontal ones by line, then vertical ones by column. With no run
    /// the result is a shared empty list that callers never add to.
    public List<List<SceneObject>> HasResets()
    {
        int lines = Math.Min(LinesCount, Cells.GetLength(0)), columns = Math.Min(ColumnsCount, Cells.GetLength(1));
        if (lines <= 0 || columns <= 0) return NoRuns;
        var kinds = FillKinds(Cells, lines, columns);
        List<List<SceneObject>>? runs = null;

        for (int i = 0; i < lines; i++)
        {
            int start = 0;
            for (int j = 1; j <= columns; j++)
            {
                if (j < columns && kinds[i * columns + j] == kinds[i * columns + start]) continue;
                if (j - start >= 3 && kinds[i * columns + start] >= 0)
                {
                    var run = new List<SceneObject>(j - start);
                    for (int c = start; c < j; c++) run.Add(Cells[i, c]!);
                    (runs ??= new List<List<SceneObject>>()).Add(run);
                }
                start = j;
            }
        }
        for (int j = 0; j < columns; j++)
        {
            int start = 0;
            for (int i = 1; i <= lines; i++)
            {
                if (i < lines && kinds[i * columns + j] == kinds[start * columns + j]) continue;
                if (i - start >= 3 && kinds[start * columns + j] >= 0)
                {
                    var run = new List<SceneObject>(i - start);
                    for (int l = start; l < i; l++) run.Add(Cells[l, j]!);
                    (runs ??= new List<List<SceneObject>>()).Add(run);
                }
                start = i;
            }
        }
        return runs ?? NoRuns;
    }

    /// Rebuilds the list of possible moves from the cells (crystals or templates); true when at
    /// least <paramref name="minCountSteps"/> were found.
    public bool HasStepsToReset(SceneObject?[,] cells, int minCountSteps)
    {
        _stepsVariants.Clear();
        int count = 0;
        int l = Math.Min(LinesCount, cells.GetLength(0)), c = Math.Min(ColumnsCount, cells.GetLength(1));
        if (l < 1 || c < 1) return count >= minCountSteps;
        var k = FillKinds(cells, l, c);

        for (int i = 0; i < l; i++)
        {
            int row = i * c;
            for (int j = 0; j < c; j++)
            {
                int x = k[row + j];
                if (x < 0) continue;

                // A: horizontal pairs and gaps to the right (stops one column early, see the tests).
                if (j < c - 3)
                {
                    if (k[row + j + 2] == x)
                    {
                        if (i < l - 1 && k[row + c + j + 1] == x) Add(i + 1, j + 1, i, j + 1);
                        if (i > 0 && k[row - c + j + 1] == x) Add(i - 1, j + 1, i, j + 1);
                    }
                    else if (k[row + j + 1] == x)
                    {
                        if (k[row + j + 3] == x) Add(i, j + 3, i, j + 2);
                        if (i < l - 1 && k[row + c + j + 2] == x) Add(i + 1, j + 2, i, j + 2);
                        if (i > 0 && k[row - c + j + 2] == x) Add(i - 1, j + 2, i, j + 2);
                    }
                }
                // B: a horizontal pair completed on its left.
                if (j < c - 1 && k[row + j + 1] == x)
                {
                    if (j >= 2 && k[row + j - 2] == x) Add(i, j - 2, i, j - 1);
                    if (j >= 1 && i < l - 1 && k[row + c + j - 1] == x) Add(i + 1, j - 1, i, j - 1);
                    if (j >= 1 && i > 0 && k[row - c + j - 1] == x) Add(i - 1, j - 1, i, j - 1);
                }
                // C: vertical pairs and gaps below.
                if (i < l - 2)
                {
                    if (k[row + 2 * c + j] == x)
                    {
                        if (j < c - 1 && k[row + c + j + 1] == x) Add(i + 1, j + 1, i + 1, j);
                        if (j > 0 && k[row + c + j - 1] == x) Add(i + 1, j - 1, i + 1, j);
                    }
                    else if (k[row + c + j] == x)
                    {
                        if (i < l - 3 && k[row + 3 * c + j] == x) Add(i + 3, j, i + 2, j);
                        if (j < c - 1 && k[row + 2 * c + j + 1] == x) Add(i + 2, j + 1, i + 2, j);
                        if (j > 0 && k[row + 2 * c + j - 1] == x) Add(i + 2, j - 1, i + 2, j);
                    }
                }
                // D: a vertical pair completed above it.
                if (i < l - 1 && k[row + c + j] == x)
                {
                    if (i >= 2 && k[row - 2 * c + j] == x) Add(i - 2, j, i - 1, j);
                    if (i >= 1 && j < c - 1 && k[row - c + j + 1] == x) Add(i - 1, j + 1, i - 1, j);
                    if (i >= 1 && j > 0 && k[row - c + j - 1] == x) Add(i - 1, j - 1, i - 1, j);
                }
            }
        }
        return count >= minCountSteps;

        void Add(int mi, int mj, int pi, int pj)
        {
            _stepsVariants.Add(new Step(cells[mi, mj]!, cells[pi, pj]!));
            count++;
        }
    }

    private int[] FillKinds(SceneObject?[,] cells, int lines, int columns)
    {
        int n = lines * columns;
        if (_kinds.Length < n) _kinds = new int[n];
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
                _kinds[i * columns + j] = KindOf(cells[i, j]);
        return _kinds;
    }

    private int KindOf(SceneObject? crystal)
    {
        if (crystal is null) return -1;
        var name = crystal.Name;
        for (int k = 0; k < _kindCount; k++)
            if (string.Equals(_kindNames[k], name, StringComparison.Ordinal)) return k;
        if (_kindCount == _kindNames.Length) Array.Resize(ref _kindNames, _kindCount * 2);
        _kindNames[_kindCount] = name;
        return _kindCount++;
    }

    /// Centre of cell (i, j) in the world: columns run towards −x, lines towards −z.
    public Vector3 CellPosition(int i, int j)
        => Transform.Position + new Vector3(-CellsDistance * j, 0, -CellsDistance * i) + _offset;

    /// Creates a crystal copy at cell (i, j) and registers it there, at level 0.
    public void CreateCrystal(int i, int j, SceneObject prefab)
    {
        var copy = World.Instantiate(prefab, CellPosition(i, j), Quaternion.Identity);
        Cells[i, j] = copy;
        var cell = copy.GetComponent<CellCrystal>();
        if (cell is null)
        {
            World.Log.Error($"crystal template '{prefab.Name}' carries no crystal cell");
            return;
        }
        cell.LineIndex = i;
        cell.ColumnIndex = j;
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
        if (!map.Exists() || map.CurrentLevelIndex > 1) return;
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
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.SetFingerHint1(step.MovingCrystal, step.PartnerCrystal);
    }

    public void ResetCellHint()
    {
        if (_currentStep is { } step && step.MovingCrystal.Exists())
            step.MovingCrystal.GetComponent<CellCrystal>()?.ResetHint();
        _currentStep = null;
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.DeactivateFingerHint1();
    }

    // ---- shared helpers ------------------------------------------------------------------------

    /// The interface action sound: the sound player on the hub's mana bar.
    internal static void PlayActionSound()
    {
        var hub = CanvasManager.Instance;
        if (!hub.Exists() || !hub.ManaPointsBar.Exists()) return;
        hub.ManaPointsBar.GetComponent<UiSounds>()?.ActionSoundPlay();
    }

    internal static void Popup(SceneObject? target, string text, SceneObject? flyToPoint)
    {
        var hub = CanvasManager.Instance;
        if (!hub.Exists() || !target.Exists()) return;
        hub.CreatePopupText(target, text, flyToPoint, true);
    }

    internal static void Popup(SceneObject? target, TextKey text, SceneObject? flyToPoint)
    {
        var hub = CanvasManager.Instance;
        if (!hub.Exists() || !target.Exists()) return;
        hub.CreatePopupText(target, text, flyToPoint, true);
    }

    internal static SceneObject? BonusTextObject
    {
        get
        {
            var hub = CanvasManager.Instance;
            return hub.Exists() && hub.BonusText.Exists() ? hub.BonusText.SceneObject : null;
        }
    }
}
