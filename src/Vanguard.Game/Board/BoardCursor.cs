using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// Plays the board from the keyboard or a gamepad, through the same rules as a touch: the arrows (or
/// WASD, or the d-pad) move a cursor over the crystals; Space or Enter (A) picks the crystal under it,
/// and an arrow then swaps it with its neighbour that way; Backspace (B) lets go. P (Start) pauses,
/// and so does Space while no cursor is shown; 1, 2, 3 and Tab (the right shoulder) set the speed;
/// R (Y) shuffles. A mouse press hides the cursor again.
public sealed class BoardCursor : Behaviour
{
    public GridManager1? Board;

    public bool Visible { get; private set; }
    public int Line { get; private set; }
    public int Column { get; private set; }

    private Vector2 _lastMouse;
    private bool _placed;

    /// The crystal under the cursor, when it is shown.
    public SceneObject? Crystal
    {
        get
        {
            var board = Board;
            if (!Visible || !board.Exists() || !InBoard(board, Line, Column)) return null;
            return board.Cells[Line, Column];
        }
    }

    protected override void Update()
    {
        var board = Board;
        if (!board.Exists() || !board.TakesPlayerInput) return;
        if (Input.GetMouseButtonDown(0) || Input.TouchCount > 0 || Vector2.DistanceSquared(Input.MousePosition, _lastMouse) > 16f)
            Visible = false;
        _lastMouse = Input.MousePosition;

        bool pausePressed = Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButton.Start);
        bool pick = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.A);
        if (pausePressed || (Input.GetKeyDown(Key.Space) && (!Visible || board.IsPauseOn)))
        {
            CanvasManager.Instance?.PauseOnOff();
            return;
        }
        if (board.IsPauseOn || board.LevelEnd) return;

        if (Input.GetKeyDown(Key.Digit1)) board.Apply(new BoardInput(BoardInputKind.Speed, Value: 1));
        if (Input.GetKeyDown(Key.Digit2)) board.Apply(new BoardInput(BoardInputKind.Speed, Value: 2));
        if (Input.GetKeyDown(Key.Digit3)) board.Apply(new BoardInput(BoardInputKind.Speed, Value: 3));
        if (Input.GetKeyDown(Key.Tab) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) board.NextBattleSpeed();
        if (Input.GetKeyDown(Key.R) || Input.GetGamepadButtonDown(GamepadButton.Y)) board.Apply(new BoardInput(BoardInputKind.Shuffle));

        var direction = PressedDirection();
        if (direction != Vector2.Zero)
        {
            if (!Visible) Show(board);
            else if (board.SelectedCrystal.Exists() && Playable(board)) SwapToward(board, direction);
            else Move(board, direction);
            return;
        }
        if (pick)
        {
            if (!Visible) Show(board);
            else if (Playable(board)) Pick(board);
            return;
        }
        if ((Input.GetKeyDown(Key.Backspace) || Input.GetGamepadButtonDown(GamepadButton.B)) && Visible)
        {
            if (board.SelectedCrystal.Exists()) board.Apply(new BoardInput(BoardInputKind.Deselect));
            else Visible = false;
        }
    }

    private Vector2 PressedDirection()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetGamepadButtonDown(GamepadButton.DPadLeft)) return -Vector2.UnitX;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetGamepadButtonDown(GamepadButton.DPadRight)) return Vector2.UnitX;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetGamepadButtonDown(GamepadButton.DPadUp)) return Vector2.UnitY;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetGamepadButtonDown(GamepadButton.DPadDown)) return -Vector2.UnitY;
        return Vector2.Zero;
    }

    // The same gate as the board's own touch input.
    private static bool Playable(GridManager1 board) => !board.IsPauseOn && !board.LevelEnd && !board.Reseting && !board.IsStarting;

    private void Show(GridManager1 board)
    {
        Visible = true;
        // The first time in the middle of the board, later where it was left.
        if (!_placed || !InBoard(board, Line, Column))
        {
            _placed = true;
            Line = board.LinesCount / 2;
            Column = board.ColumnsCount / 2;
        }
        // Where the pick is, if the mouse made one.
        if (board.SelectedCrystal.Exists() && board.SelectedCrystal.GetComponent<CellCrystal>() is { } picked && InBoard(board, picked.LineIndex, picked.ColumnIndex))
        {
            Line = picked.LineIndex;
            Column = picked.ColumnIndex;
        }
    }

    private void Move(GridManager1 board, Vector2 direction)
    {
        if (Neighbour(board, Line, Column, direction, out int line, out int column))
        {
            Line = line;
            Column = column;
        }
    }

    private void Pick(GridManager1 board)
    {
        var crystal = Crystal;
        if (!crystal.Exists()) return;
        if (board.SelectedCrystal == crystal) board.Apply(new BoardInput(BoardInputKind.Deselect));
        else
        {
            board.Apply(new BoardInput(BoardInputKind.Deselect));
            board.Apply(new BoardInput(BoardInputKind.Pick, Line, Column));
        }
    }

    // As a touch on the neighbour does: the crystal checks the mana, the board the line.
    private void SwapToward(GridManager1 board, Vector2 direction)
    {
        var picked = board.SelectedCrystal!.GetComponent<CellCrystal>();
        if (picked is null || !Neighbour(board, picked.LineIndex, picked.ColumnIndex, direction, out int line, out int column)) return;
        var partner = board.Cells[line, column]?.GetComponent<CellCrystal>();
        if (partner is null) return;
        if (board.Apply(new BoardInput(BoardInputKind.Swap, line, column)))
        {
            Line = line;
            Column = column;
        }
    }

    /// The neighbouring cell whose centre lies most nearly the given way on screen.
    public bool Neighbour(GridManager1 board, int line, int column, Vector2 direction, out int toLine, out int toColumn)
    {
        toLine = line;
        toColumn = column;
        var camera = BattleViews.Board(World);
        if (!camera.Exists()) return false;
        var from = Screen(camera, board.CellPosition(line, column));
        float best = 0.5f;
        bool found = false;
        for (int k = 0; k < 4; k++)
        {
            int l = line + (k == 0 ? 1 : k == 1 ? -1 : 0), c = column + (k == 2 ? 1 : k == 3 ? -1 : 0);
            if (!InBoard(board, l, c)) continue;
            var way = Screen(camera, board.CellPosition(l, c)) - from;
            if (way.LengthSquared() < 1e-6f) continue;
            float along = Vector2.Dot(Vector2.Normalize(way), direction);
            if (along <= best) continue;
            best = along;
            toLine = l;
            toColumn = c;
            found = true;
        }
        return found;
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static bool InBoard(GridManager1 board, int line, int column)
        => (uint)line < (uint)board.Cells.GetLength(0) && (uint)column < (uint)board.Cells.GetLength(1);
}
