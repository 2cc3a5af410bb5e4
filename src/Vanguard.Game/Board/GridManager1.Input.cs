using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Core;

namespace Vanguard.Game.Board;

public enum BoardInputKind : byte
{
    /// A crystal picked by a touch, the mouse or the keys.
    Pick = 1,
    /// The tutorial's finger tapped: its crystal is picked without stopping the hint.
    FingerPick = 2,
    Deselect = 3,
    /// The crystal touched after a pick: the swap is tried from its side (mana, then the line).
    Swap = 4,
    /// The pointer let go: a picked crystal returns to where it rested.
    Release = 9,
    Shuffle = 5,
    /// Value 1 pauses, 0 resumes.
    Pause = 6,
    /// Value is the battle speed.
    Speed = 7,
    /// The start count ended: the battle's clock runs.
    Go = 8,
}

/// One thing the player does to the board, at a cell where it needs one.
public readonly record struct BoardInput(BoardInputKind Kind, int Line = 0, int Column = 0, int Value = 0)
{
    public override string ToString() => Kind switch
    {
        BoardInputKind.Pick or BoardInputKind.FingerPick or BoardInputKind.Swap => $"{Kind} ({Line}, {Column})",
        BoardInputKind.Pause or BoardInputKind.Speed => $"{Kind} {Value}",
        _ => Kind.ToString(),
    };
}

/// Feeds a battle's inputs at their frames instead of the player (a replay).
public interface IBoardInputFeed
{
    /// The next input due at this battle frame, if any.
    bool TryTake(int battleFrame, out BoardInput input);
}

// The board's edge: every input of the player (pointer, keys, the finger hint, the battle's buttons)
// comes in through Apply, so a replay records it here and feeds it back here.
public partial class GridManager1
{
    private long _startFrame = -1;
    private BattleSquad? _squad;

    /// The squad this battle calls its units from: the army's when first asked, unless a replay set its own.
    public BattleSquad Squad
    {
        get => _squad ??= BattleSquad.FromArmy(ArmyManager.Instance);
        set => _squad = value;
    }

    /// Frames since this battle started (its board was laid); -1 before.
    public int BattleFrame => _startFrame < 0 ? -1 : (int)(World.Time.FrameCount - _startFrame);

    /// Raised for every input, before it takes effect, with the battle frame it comes in.
    public event Action<int, BoardInput> InputApplied = Notifications.None;

    /// While set, the board takes its inputs from here and none from the player.
    public IBoardInputFeed? Feed { get; set; }

    public bool TakesPlayerInput => Feed is null;

    /// A replay is playing this battle: its end credits nothing and sends no analytics.
    public bool IsReplay { get; set; }

    /// Does what the player asked; for a swap, true when it was made.
    public bool Apply(BoardInput input)
    {
        InputApplied(BattleFrame, input);
        switch (input.Kind)
        {
            case BoardInputKind.Pick:
                SetSelectedCell(CellObject(input.Line, input.Column));
                return true;
            case BoardInputKind.FingerPick:
                if (CellObject(input.Line, input.Column) is { } picked) SelectedCrystal = picked;
                return true;
            case BoardInputKind.Deselect:
                ResetSelected();
                return true;
            case BoardInputKind.Swap:
                return CellObject(input.Line, input.Column)?.GetComponent<CellCrystal>()?.TryChangeCrystalls() ?? false;
            case BoardInputKind.Shuffle:
                ResetCellsPositions();
                return true;
            case BoardInputKind.Pause:
                SetPause(input.Value != 0);
                return true;
            case BoardInputKind.Speed:
                SetBattleSpeed(input.Value);
                return true;
            case BoardInputKind.Release:
                ReleasePick();
                return true;
            case BoardInputKind.Go:
                SetStarting(false);
                return true;
            default:
                return false;
        }
    }

    /// A player's input, unless a replay is feeding the board.
    public bool ApplyPlayer(BoardInput input) => TakesPlayerInput && Apply(input);

    private SceneObject? CellObject(int line, int column)
        => (uint)line < (uint)Cells.GetLength(0) && (uint)column < (uint)Cells.GetLength(1) ? Cells[line, column] : null;

    /// Pausing hides the crystals (a paused board gives nothing away) and stops the battle's clock.
    private void SetPause(bool paused)
    {
        if (LevelEnd || paused == IsPauseOn) return;
        IsPauseOn = paused;
        foreach (var cell in Cells)
            if (cell.Exists()) cell.SetActive(!paused);
        ApplyTimeScale();
    }

    private void FeedInputs()
    {
        if (Feed is not { } feed) return;
        int frame = BattleFrame;
        while (feed.TryTake(frame, out var input)) Apply(input);
    }
}
