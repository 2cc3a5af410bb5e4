using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Core;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// The play of the board: pointer input, selection, swaps, resolution of lines and reshuffles.
public partial class GridManager1
{
    public const float SWAP_SPEED = 10f;
    public const float DROP_SPEED = 15f;
    public const float EFFECT_SECONDS = 3f;

    // Reused by the resolution so a pass does not allocate its bookkeeping.
    private readonly List<CellCrystal> _crossings = new();
    internal int ResolutionPasses;

    protected override void Update()
    {
        if (IsPauseOn || LevelEnd || Reseting || IsStarting) return;

        if (TryGetTouchRay(World, out var ray) && Physics.Raycast(ray, out var hit, ~(1 << IGNORE_BOARD_RAY_LAYER)))
        {
            var touched = hit.SceneObject;
            if (!SelectedCrystal.Exists()) SetSelectedCell(touched);
            else if (touched != SelectedCrystal)
            {
                var crystal = touched.GetComponent<CellCrystal>();
                if (crystal is not null && !crystal.TryChangeCrystalls()) SetSelectedCell(touched);
            }
        }

        bool released = Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);
        if (released && SelectedCrystal.Exists())
        {
            var cell = SelectedCrystal.GetComponent<CellCrystal>();
            if (cell?.StartPosition is { } rest) cell.SetTargetPosition(rest, SWAP_SPEED);
        }
    }

    /// The ray of the current pointer: the first touch when it begins or moves, else the left mouse
    /// button in the frame it goes down or while it is held.
    public static bool TryGetTouchRay(World world, out Ray ray) => PointerRay.TryGet(world, whileHeld: true, widgetsBlock: false, out ray);

    public void SetSelectedCell(SceneObject? crystalObject)
    {
        if (!crystalObject.Exists()) return;
        var cell = crystalObject.GetComponent<CellCrystal>();
        if (cell is null) return;
        SelectedCrystal = crystalObject;
        StopCellsHint();
        cell.StartPosition = crystalObject.Position;
        var unit = cell.ActivetedUnitInfo;
        if (unit.Exists()) unit.ActivateHealthBar(3);
    }

    public void ResetSelected()
    {
        if (SelectedCrystal.Exists()) SelectedCrystal.GetComponent<CellCrystal>()?.ResetAllForDrag();
        SelectedCrystal = null;
    }

    /// Swaps the selected crystal with the hit one when that makes a line; true when it did.
    public bool TryChangeCrystalls()
    {
        if (!SelectedCrystal.Exists() || !HitCrystal.Exists()) return false;
        var selectedObject = SelectedCrystal;
        var hitObject = HitCrystal;
        var selected = selectedObject.GetComponent<CellCrystal>();
        var hit = hitObject.GetComponent<CellCrystal>();
        try
        {
            if (selected is null || hit is null || !AreNeighbours(selected, hit))
            {
                World.Log.Info("TryChangeCrystalls() ResetSelected()");
                ResetSelected();
                return false;
            }

            Cells[hit.LineIndex, hit.ColumnIndex] = selectedObject;
            Cells[selected.LineIndex, selected.ColumnIndex] = hitObject;
            var runs = HasResets();
            if (runs.Count > 0)
            {
                BattleEvents.Note(World, BattleEventKind.SwapMade, selected.LineIndex * 16 + selected.ColumnIndex, hit.LineIndex * 16 + hit.ColumnIndex, runs.Count);
                EnergyStep();
                (selected.LineIndex, hit.LineIndex) = (hit.LineIndex, selected.LineIndex);
                (selected.ColumnIndex, hit.ColumnIndex) = (hit.ColumnIndex, selected.ColumnIndex);
                selected.StartPosition ??= selectedObject.Position;
                selected.SetTargetPosition(hitObject.Position, SWAP_SPEED);
                hit.SetTargetPosition(selected.StartPosition.Value, SWAP_SPEED);
                selected.StartPosition = null;
                selected.ResetAllForDrag();
                StartRoutine(WaitAndReset(runs, selected, hit));
                return true;
            }

            BattleEvents.Note(World, BattleEventKind.SwapRefused, selected.LineIndex * 16 + selected.ColumnIndex, hit.LineIndex * 16 + hit.ColumnIndex);
            World.Log.Info("Нечего сбросить");
            PlayActionSound();
            MoveRefused(selected, hit);
            Cells[selected.LineIndex, selected.ColumnIndex] = selectedObject;
            Cells[hit.LineIndex, hit.ColumnIndex] = hitObject;
            selected.ResetAllForDrag();
            hit.ResetAllForDrag();
            StartCellsHint();
            return false;
        }
        finally
        {
            SelectedCrystal = null;
            HitCrystal = null;
        }
    }

    private bool AreNeighbours(CellCrystal a, CellCrystal b)
    {
        if (!InBoard(a) || !InBoard(b)) return false;
        int dl = Math.Abs(a.LineIndex - b.LineIndex), dc = Math.Abs(a.ColumnIndex - b.ColumnIndex);
        return (dl == 0 && dc == 1) || (dl == 1 && dc == 0);
    }

    private bool InBoard(CellCrystal c)
        => c.GridManager1 == this && (uint)c.LineIndex < (uint)Cells.GetLength(0) && (uint)c.ColumnIndex < (uint)Cells.GetLength(1)
           && Cells[c.LineIndex, c.ColumnIndex] == c.SceneObject;

    /// Resolves the runs and every cascade, then makes sure a move exists.
    public IEnumerator WaitAndReset(List<List<SceneObject>> resets, CellCrystal? selected, CellCrystal? hit)
    {
        StopCellsHint();
        Reseting = true;
        while (true)
        {
            ResolvePass(resets, selected, hit);
            resets = NoRuns;
            yield return Wait.Seconds(0.1f);

            DropCrystals();
            yield return Wait.Seconds(0.2f);

            Refill();
            yield return Wait.Seconds(0.1f);

            var next = HasResets();
            if (next.Count == 0) break;
            resets = next;
        }

        bool reshuffled = false;
        while (!HasStepsToReset(Cells, 1) || HasResets().Count > 0)
        {
            TranspositionCells();
            reshuffled = true;
        }
        if (reshuffled)
        {
            BattleEvents.Note(World, BattleEventKind.Reshuffle);
            yield return Wait.Seconds(0.1f);
            UpdateCellsPositions();
        }

        World.Log.Info("Конец Проверок");
        Reseting = false;
        StartCellsHint();
    }

    /// One resolution pass: crossing bonus, then each run merges into one crystal.
    internal void ResolvePass(List<List<SceneObject>> resets, CellCrystal? selected, CellCrystal? hit)
    {
        ResolutionPasses++;
        var runs = new List<List<CellCrystal>>(resets.Count);
        foreach (var run in resets)
        {
            var cells = new List<CellCrystal>(run.Count);
            foreach (var o in run)
                if (o.GetComponent<CellCrystal>() is { } c) cells.Add(c);
            runs.Add(cells);
        }

        _crossings.Clear();
        for (int i = 0; i < runs.Count - 1; i++)
        {
            for (int f = i + 1; f < runs.Count; f++)
            {
                var crossing = FirstSharingCell(runs[i], runs[f]);
                if (crossing is null) continue;
                _crossings.Add(crossing);
                break;
            }
        }
        if (_crossings.Count > 0 && runs[0].Count > 0)
        {
            World.Log.Info("MEGABONUSes " + string.Join(", ", _crossings.Select(c => $"{c.Name} ({c.LineIndex}, {c.ColumnIndex})")));
            var bonusCrystal = runs[0][0];
            CheckAndUpdateBonusText(3, bonusCrystal);
            Popup(bonusCrystal.SceneObject, "+3", BonusTextObject);
        }

        foreach (var run in runs)
        {
            if (run.Count == 0) continue;
            int maxLevel = int.MinValue, maxRate = int.MinValue;
            foreach (var c in run)
            {
                maxLevel = Math.Max(maxLevel, c.Level);
                maxRate = Math.Max(maxRate, c.Rate);
            }
            CellCrystal strongest = run.First(c => c.Level == maxLevel);

            var merge = ChooseMergeCrystal(run, selected, hit);

            if (merge is not null)
            {
                if (run.Count == 4)
                {
                    CheckAndUpdateBonusText(1, merge);
                    Popup(merge.SceneObject, "+1", BonusTextObject);
                }
                else if (run.Count == 5)
                {
                    CheckAndUpdateBonusText(3, merge);
                    Popup(merge.SceneObject, "+3", BonusTextObject);
                }
            }

            foreach (var c in run)
            {
                if (merge is not null && SameCell(c, merge)) Merge(c, maxLevel, maxRate, strongest);
                else Remove(c);
            }
        }
    }

    private static CellCrystal? FirstSharingCell(List<CellCrystal> run, List<CellCrystal> other)
    {
        foreach (var c in run)
            foreach (var o in other)
                if (SameCell(c, o)) return c;
        return null;
    }

    private CellCrystal? ChooseMergeCrystal(List<CellCrystal> run, CellCrystal? selected, CellCrystal? hit)
    {
        foreach (var c in run)
            if ((selected.Exists() && SameCell(c, selected)) || (hit.Exists() && SameCell(c, hit))) return c;
        if (_crossings.Count > 0) return _crossings[0];
        int line = int.MaxValue, column = int.MaxValue;
        foreach (var c in run)
        {
            line = Math.Min(line, c.LineIndex);
            column = Math.Min(column, c.ColumnIndex);
        }
        var found = Cells[line, column];
        return found.Exists() ? found.GetComponent<CellCrystal>() : null;
    }

    private static bool SameCell(CellCrystal a, CellCrystal b) => a.LineIndex == b.LineIndex && a.ColumnIndex == b.ColumnIndex;

    private void Merge(CellCrystal crystal, int maxLevel, int maxRate, CellCrystal strongest)
    {
        crystal.SetNextLevel(maxLevel + 1 - crystal.Level, strongest.ActivetedUnit);
        crystal.Rate = maxRate;
        BattleEvents.Note(World, BattleEventKind.Merge, crystal.LineIndex * 16 + crystal.ColumnIndex, crystal.Level, crystal.Rate);
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.AddRateBar(crystal);
        if (NewLevelEffectPrefab is not null)
        {
            var effect = World.Instantiate(NewLevelEffectPrefab, crystal.SceneObject);
            World.Destroy(effect, EFFECT_SECONDS);
        }
    }

    private void Remove(CellCrystal crystal)
    {
        if ((uint)crystal.LineIndex < (uint)Cells.GetLength(0) && (uint)crystal.ColumnIndex < (uint)Cells.GetLength(1))
            Cells[crystal.LineIndex, crystal.ColumnIndex] = null;
        crystal.SceneObject.SetActive(false);
        if (DestroyCrystalEffectPrefab is not null)
        {
            var effect = World.Instantiate(DestroyCrystalEffectPrefab, crystal.SceneObject.Position, Quaternion.Identity);
            World.Destroy(effect, EFFECT_SECONDS);
        }
        crystal.Deactivate();
    }

    // A cell is vacated by a removed crystal, not by one that a pause merely hides: a pause pressed
    // in the frame a wait ends would otherwise empty the whole board.
    private static bool IsEmptyOrHidden(SceneObject? o)
        => !o.Exists() || (o.GetComponent<CellCrystal>()?.IsRemoved ?? !o.ActiveSelf);

    /// Crystals drop towards line 0 in their column, keeping their order.
    internal void DropCrystals()
    {
        int lines = Cells.GetLength(0), columns = Cells.GetLength(1);
        for (int a = 0; a < lines - 1; a++)
            for (int i = 0; i < columns; i++)
            {
                if (!IsEmptyOrHidden(Cells[a, i])) continue;
                for (int b = a + 1; b < lines; b++)
                {
                    var o = Cells[b, i];
                    Cells[b, i] = null;
                    if (IsEmptyOrHidden(o)) continue;
                    Cells[a, i] = o;
                    var cell = o!.GetComponent<CellCrystal>()!;
                    cell.LineIndex = a;
                    cell.ColumnIndex = i;
                    cell.SetTargetPosition(CellPosition(a, i), DROP_SPEED);
                    break;
                }
            }
    }

    internal void Refill()
    {
        if (CrystalPrefabs.Count == 0) return;
        for (int i = 0; i < Cells.GetLength(0); i++)
            for (int j = 0; j < Cells.GetLength(1); j++)
                if (IsEmptyOrHidden(Cells[i, j]))
                {
                    CreateCrystal(i, j, CrystalPrefabs[World.Random.Range(0, CrystalPrefabs.Count)]);
                    if (IsPauseOn) Cells[i, j]!.SetActive(false);
                }
    }

    /// The player's reshuffle; refused while a resolution runs.
    public void ResetCellsPositions()
    {
        if (Reseting)
        {
            World.Log.Info("Reseting. Try again later");
            return;
        }
        StopCellsHint();
        BattleEvents.Note(World, BattleEventKind.Shuffle);
        do TranspositionCells();
        while (!HasStepsToReset(Cells, 1) || HasResets().Count > 0);
        UpdateCellsPositions();
        StartCellsHint();
    }

    /// Deals the crystals into a random new arrangement of cells; world positions stay.
    public void TranspositionCells()
    {
        int lines = Cells.GetLength(0), columns = Cells.GetLength(1);
        var all = new List<SceneObject>(lines * columns);
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
                if (Cells[i, j] is { } o) all.Add(o);
        Cells = new SceneObject?[lines, columns];
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
            {
                if (all.Count == 0) return;
                int r = World.Random.Range(0, all.Count);
                var o = all[r];
                all.RemoveAt(r);
                Cells[i, j] = o;
                var cell = o.GetComponent<CellCrystal>();
                if (cell is null) continue;
                cell.LineIndex = i;
                cell.ColumnIndex = j;
            }
    }

    /// Every crystal jumps to the centre of its cell.
    public void UpdateCellsPositions()
    {
        if (SelectedCrystal.Exists()) SelectedCrystal.GetComponent<CellCrystal>()?.ResetTargetPosition();
        for (int i = 0; i < Cells.GetLength(0); i++)
            for (int j = 0; j < Cells.GetLength(1); j++)
            {
                var o = Cells[i, j];
                if (!o.Exists()) continue;
                // A crystal still dropping would otherwise glide on to its old cell.
                o.GetComponent<CellCrystal>()?.ClearMovementTarget();
                o.Position = CellPosition(i, j);
            }
    }
}
