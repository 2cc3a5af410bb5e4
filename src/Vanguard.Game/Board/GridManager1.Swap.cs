/*
 * Turns the pointer into board inputs and plays out what follows from them. Each frame Update
 * either drains the feed or sends picks, swaps and releases through Apply; a swap that makes a
 * line starts Resolve, a routine that merges, drops and refills until no run is left. Model
 * decides the rules on BoardPiece objects, and Animator carries its callbacks to the crystals in
 * the scene. Cells mirrors the model's places, so it has to be brought up to date after pieces
 * move. While Reseting is true, Update ignores the pointer and the player's reshuffle is refused.
 */
using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Lang;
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
    /// <summary>
    /// Used for both halves of a swap and for a released crystal's way back.
    /// </summary>
    public const float SWAP_SPEED = 10f;
    public const float DROP_SPEED = 15f;
    /// <summary>
    /// Lifetime of the merge and destroy effects; the rate effect gets no such limit and is kept in
    /// the crystal's RateEffect.
    /// </summary>
    public const float EFFECT_SECONDS = 3f;

    // Reused by the resolution so a pass does not allocate its bookkeeping.
    private readonly List<CellCrystal> _crossings = new();
    /// <summary>
    /// Goes up by one for each pass, so a swap followed by one cascade adds two.
    /// </summary>
    internal int ResolutionPasses;

    protected override void Update()
    {
        // The feed is drained before the pause and start checks below, because a fed Pause 0 or Go
        // has to arrive while those very flags are set.
        if (Feed is not null)
        {
            FeedInputs();
            return;
        }
        if (IsPauseOn || LevelEnd || Reseting || IsStarting) return;

        // The mask lets the ray hit every layer but IGNORE_BOARD_RAY_LAYER. An input carries only
        // a line and column, so the touched object must still be the one Cells holds there;
        // otherwise the input would act on a different crystal.
        if (TryGetTouchRay(World, out var ray) && Physics.Raycast(ray, out var hit, ~(1 << IGNORE_BOARD_RAY_LAYER))
            && hit.SceneObject.GetComponent<CellCrystal>() is { } crystal && CellObject(crystal.LineIndex, crystal.ColumnIndex) == hit.SceneObject)
        {
            var touched = hit.SceneObject;
            if (!SelectedCrystal.Exists()) Apply(new BoardInput(BoardInputKind.Pick, crystal.LineIndex, crystal.ColumnIndex));
            else if (touched != SelectedCrystal)
            {
                int line = crystal.LineIndex, column = crystal.ColumnIndex;
                // After a refused swap the touched crystal becomes the new pick, which also stops
                // the hint that a swap without a line has just started.
                if (!Apply(new BoardInput(BoardInputKind.Swap, line, column))) Apply(new BoardInput(BoardInputKind.Pick, line, column));
            }
        }

        bool released = Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);
        // A release is sent only when there is a resting place to return to, so idle releases
        // raise no InputApplied.
        if (released && SelectedCrystal.Exists() && SelectedCrystal.GetComponent<CellCrystal>()?.StartPosition is not null) Apply(new BoardInput(BoardInputKind.Release));
    }

    // The picked crystal goes back to where it rested; the pick stays.
    private void ReleasePick()
    {
        if (!SelectedCrystal.Exists()) return;
        var cell = SelectedCrystal.GetComponent<CellCrystal>();
        // StartPosition is not cleared here, since a swap tried after the release still reads it.
        if (cell?.StartPosition is { } rest) cell.SetTargetPosition(rest, SWAP_SPEED);
    }

    /// The ray of the current pointer: the first touch when it begins or moves, else the left mouse
    /// button in the frame it goes down or while it is held.
    public static bool TryGetTouchRay(World world, out Ray ray) => PointerRay.TryGet(world, whileHeld: true, widgetsBlock: false, out ray);

    /// <summary>
    /// A null, dead or crystal-less object leaves the earlier selection as it was.
    /// </summary>
    public void SetSelectedCell(SceneObject? crystalObject)
    {
        if (!crystalObject.Exists()) return;
        var cell = crystalObject.GetComponent<CellCrystal>();
        if (cell is null) return;
        SelectedCrystal = crystalObject;
        StopCellsHint();
        // Noted at the pick, before any drag: ReleasePick returns the crystal here, and a swap
        // sends the partner here.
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
        // This exit lies outside the try, so whichever of the two fields is set stays set.
        if (!SelectedCrystal.Exists() || !HitCrystal.Exists()) return false;
        var selectedObject = SelectedCrystal;
        var hitObject = HitCrystal;
        var selected = selectedObject.GetComponent<CellCrystal>();
        var hit = hitObject.GetComponent<CellCrystal>();
        try
        {
            // Not a move at all, so it ends without a refusal event, a note or a cost.
            if (selected?.Piece is not { } sp || hit?.Piece is not { } hp || !AreNeighbours(selected, hit))
            {
                World.Log.Info("TryChangeCrystalls() ResetSelected()");
                ResetSelected();
                return false;
            }

            // Cells are packed as line * 16 + column, so (2, 3) gives 35. They are taken before
            // TrySwap, which changes the pieces' places.
            int from = sp.Line * 16 + sp.Column, to = hp.Line * 16 + hp.Column;
            var runs = Model.TrySwap(sp, hp);
            if (runs is not null)
            {
                BattleEvents.Note(World, BattleEventKind.SwapMade, from, to, runs.Count);
                // The pieces already carry their new cells here, so each object is written where
                // its own piece now stands.
                Cells[sp.Line, sp.Column] = selectedObject;
                Cells[hp.Line, hp.Column] = hitObject;
                EnergyStep();
                // A FingerPick sets SelectedCrystal without noting a StartPosition; the current
                // position then serves. The partner must go to the resting place, not to wherever
                // a drag has left the selected crystal.
                selected.StartPosition ??= selectedObject.Position;
                selected.SetTargetPosition(hitObject.Position, SWAP_SPEED);
                hit.SetTargetPosition(selected.StartPosition.Value, SWAP_SPEED);
                selected.StartPosition = null;
                selected.ResetAllForDrag();
                StartRoutine(Resolve(runs, sp, hp));
                return true;
            }

            // No line was made: EnergyStep is not reached, so the refused move costs nothing.
            BattleEvents.Note(World, BattleEventKind.SwapRefused, from, to);
            World.Log.Info("Nothing to clear");
            TouchRefused();
            MoveRefused(selected, hit);
            selected.ResetAllForDrag();
            hit.ResetAllForDrag();
            StartCellsHint();
            return false;
        }
        finally
        {
            // Runs on every way out of the try, so the next touch starts with a fresh pick.
            SelectedCrystal = null;
            HitCrystal = null;
        }
    }

    /// <summary>
    /// Checks that both crystals belong to this board and their pieces are still on it before
    /// comparing cells, as coordinates alone could match a piece that has left.
    /// </summary>
    private bool AreNeighbours(CellCrystal a, CellCrystal b)
        => a.GridManager1 == this && b.GridManager1 == this && a.Piece is { } pa && b.Piece is { } pb
           && Model.IsOnBoard(pa) && Model.IsOnBoard(pb) && BoardModel.AreNeighbours(pa.Line, pa.Column, pb.Line, pb.Column);

    /// Resolves the runs and every cascade, then makes sure a move exists.
    public IEnumerator WaitAndReset(List<List<SceneObject>> resets, CellCrystal? selected, CellCrystal? hit)
        => Resolve(PiecesOf(resets), selected?.Piece, hit?.Piece);

    private IEnumerator Resolve(List<List<BoardPiece>> runs, BoardPiece? selected, BoardPiece? hit)
    {
        StopCellsHint();
        Reseting = true;
        while (true)
        {
            ResolutionPasses++;
            Model.ResolvePass(runs, selected, hit, World.Random);
            yield return Wait.Seconds(0.1f);

            DropCrystals();
            yield return Wait.Seconds(0.2f);

            Refill();
            yield return Wait.Seconds(0.1f);

            // Searched only after the refill, since dropped and new crystals alike can complete a
            // line.
            runs = Model.FindRuns();
            if (runs.Count == 0) break;
        }

        // True means the settled board was reshuffled. Cells follows the model at once, while the
        // crystals jump to their new cells 0.1 seconds later.
        if (Model.ShuffleUntilPlayable(World.Random))
        {
            SyncCells();
            BattleEvents.Note(World, BattleEventKind.Reshuffle);
            yield return Wait.Seconds(0.1f);
            UpdateCellsPositions();
        }

        World.Log.Info("End of checks");
        Reseting = false;
        StartCellsHint();
    }

    /// <summary>
    /// Objects without a crystal or piece are left out, but their run keeps its place in the result
    /// even if it ends up empty.
    /// </summary>
    private static List<List<BoardPiece>> PiecesOf(List<List<SceneObject>> runs)
    {
        var result = new List<List<BoardPiece>>(runs.Count);
        foreach (var run in runs)
        {
            var pieces = new List<BoardPiece>(run.Count);
            foreach (var o in run)
                if (o.GetComponent<CellCrystal>()?.Piece is { } p) pieces.Add(p);
            result.Add(pieces);
        }
        return result;
    }

    /// One resolution pass: crossing bonus, then each run merges into one crystal.
    internal void ResolvePass(List<List<SceneObject>> resets, CellCrystal? selected, CellCrystal? hit)
    {
        // A single pass without waits, drop or refill; DropCrystals and Refill are separate steps
        // for the caller.
        ResolutionPasses++;
        Model.ResolvePass(PiecesOf(resets), selected?.Piece, hit?.Piece, World.Random);
    }

    /// Crystals drop towards line 0 in their column, keeping their order.
    internal void DropCrystals()
    {
        Model.Drop();
        SyncCells();
    }

    /// <summary>
    /// Needs no SyncCells: Animator.Filled makes each new crystal, which then stands in Cells.
    /// </summary>
    internal void Refill() => Model.Refill(World.Random);

    /// The player's reshuffle; refused while a resolution runs.
    public void ResetCellsPositions()
    {
        // Resolve holds runs of pieces across its waits, and a shuffle in between would move them.
        if (Reseting)
        {
            World.Log.Info("Reseting. Try again later");
            return;
        }
        StopCellsHint();
        BattleEvents.Note(World, BattleEventKind.Shuffle);
        // Deals again until a move exists and no line lies ready, because nothing here starts
        // Resolve to clear one.
        do Model.Shuffle(World.Random);
        while (!Model.HasMoves() || Model.HasRun());
        SyncCells();
        UpdateCellsPositions();
        StartCellsHint();
    }

    /// Deals the crystals into a random new arrangement of cells; world positions stay.
    public void TranspositionCells()
    {
        // One deal, unchecked for moves or ready lines; UpdateCellsPositions has to follow for the
        // crystals to show it.
        Model.Shuffle(World.Random);
        SyncCells();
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

    /// What the rules do, shown on the board's crystals: units called, effects, drops and refills.
    private sealed class Animator(GridManager1 board) : IBoardView
    {
        private World World => board.World;

        public void Crossings(IReadOnlyList<BoardPiece> crossings)
            => World.Log.Info("MEGABONUSes " + string.Join(", ", crossings.Select(p => $"{CrystalOf(p)?.Name} ({p.Line}, {p.Column})")));

        public void BonusPointsGained(BoardPiece at, int points)
        {
            if (ObjectOf(at) is { } over && over.Exists()) board.OnBonusPointsWon(over, points);
        }

        public void BonusChanged() => board.OnBonusChanged(board);

        /// <summary>
        /// The bonus bar's refresh comes a second later, through BonusTextReset.
        /// </summary>
        public void BonusReached() => board.StartRoutine(board.BonusTextReset());

        public void RateRaised(BoardPiece piece)
        {
            var chosen = CrystalOf(piece);
            if (chosen is null) return;
            World.Log.Info("cellForBonus " + chosen.SceneObject.Name);
            board.OnRateShown(chosen);
            if (board.RateBonusEffectPrefab is not null)
                chosen.RateEffect = World.Instantiate(board.RateBonusEffectPrefab, chosen.SceneObject);
            board.Message(chosen.SceneObject, new TextKey("battle.rateUp", chosen.Rate));
            var unit = chosen.ActivetedUnitInfo;
            if (unit.Exists() && unit.IsAlive) unit.ActivateHealthBar(3);
        }

        public void Raise(BoardPiece piece, int levels, BoardPiece strongest)
        {
            // With a crystal, SetNextLevel does the raise and is handed the strongest piece's
            // unit; without one, only the piece's level rises, capped by its FormCount.
            if (CrystalOf(piece) is { } crystal) crystal.SetNextLevel(levels, CrystalOf(strongest)?.ActivetedUnit);
            else piece.Level = BoardPiece.Capped(piece.Level + levels, piece.FormCount);
        }

        public void Merged(BoardPiece piece)
        {
            var crystal = CrystalOf(piece);
            if (crystal is null) return;
            board.OnRateShown(crystal);
            if (board.NewLevelEffectPrefab is not null)
            {
                var effect = World.Instantiate(board.NewLevelEffectPrefab, crystal.SceneObject);
                World.Destroy(effect, EFFECT_SECONDS);
            }
            BattleEvents.Note(World, BattleEventKind.Merge, piece.Line * 16 + piece.Column, piece.Level, piece.Rate);
        }

        public void Removed(BoardPiece piece)
        {
            var cells = board.Cells;
            // The cell is emptied before the crystal is looked up, so a piece without one leaves
            // no stale entry. The cast to uint catches both ends at once: -1 becomes 4294967295
            // and fails the comparison.
            if ((uint)piece.Line < (uint)cells.GetLength(0) && (uint)piece.Column < (uint)cells.GetLength(1)) cells[piece.Line, piece.Column] = null;
            if (CrystalOf(piece) is not { } crystal) return;
            crystal.SceneObject.SetActive(false);
            if (board.DestroyCrystalEffectPrefab is not null)
            {
                // Placed at the crystal's position rather than on the crystal, which has just been
                // made inactive.
                var effect = World.Instantiate(board.DestroyCrystalEffectPrefab, crystal.SceneObject.Position, Quaternion.Identity);
                World.Destroy(effect, EFFECT_SECONDS);
            }
            crystal.Deactivate();
        }

        /// <summary>
        /// The piece must already carry its new line and column, as they give the target.
        /// </summary>
        public void Dropped(BoardPiece piece) => CrystalOf(piece)?.SetTargetPosition(board.CellPosition(piece.Line, piece.Column), DROP_SPEED);

        public void Filled(BoardPiece piece, int draw)
        {
            board.MakeCrystal(piece, board.CrystalPrefabs[draw]);
            // SetPause hid only the crystals present at the time, so one made during a pause is
            // hidden here; resuming shows it with the rest.
            if (board.IsPauseOn) board.Cells[piece.Line, piece.Column]?.SetActive(false);
        }

        public void EnergyChanged() => board.OnEnergyChanged(board);
    }
}
