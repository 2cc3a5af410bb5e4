/*
 * Plays the board without a pointer: arrows or a gamepad move a BoardCursor, a pick selects, and a
 * further arrow swaps. Hands turns cell positions into presses by comparing where the cells lie on
 * screen, so the same steps work in wide and tall windows. The second test runs the battle inside
 * the game's interface and checks the pause and speed keys, including Space, whose effect depends
 * on whether the cursor is shown.
 */
using System.Numerics;
using Vanguard.Engine.Input;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

public class KeyboardPlayTests
{
    // One move: the red of line 1 up into line 0 makes three reds.
    private static readonly string[] OneMove = ["RRGBYV", "GYRVBG", "BVYGRY", "YGBRVB", "VBGYGR"];

    /// <summary>
    /// Sends the same steps to either device, and each press runs the host's frames itself, so
    /// callers see its effect as soon as the call returns.
    /// </summary>
    private sealed class Hands(BoardKit kit, bool gamepad)
    {
        public void Press(Vector2 way)
        {
            // Expects a unit step along one axis. X is tested before Y, and whatever is neither
            // left, right nor up counts as down.
            if (gamepad)
                kit.Host.Input.PressGamepad(way.X < 0 ? GamepadButton.DPadLeft : way.X > 0 ? GamepadButton.DPadRight : way.Y > 0 ? GamepadButton.DPadUp : GamepadButton.DPadDown);
            else kit.Host.Input.PressKey(way.X < 0 ? Key.Left : way.X > 0 ? Key.Right : way.Y > 0 ? Key.Up : Key.Down);
            Release();
        }

        public void Pick()
        {
            if (gamepad) kit.Host.Input.PressGamepad(GamepadButton.A);
            else kit.Host.Input.PressKey(Key.Enter);
            Release();
        }

        // A button is seen pressed again only after it was up for a frame.
        private void Release() => kit.Host.RunFrames(gamepad ? 2 : 1);

        /// The arrow that points from one cell's crystal to the other's on screen.
        public Vector2 Way(int i1, int j1, int i2, int j2)
        {
            // The longer screen axis decides the arrow, so no test has to assume which way lines
            // and columns run in a given window shape.
            var d = kit.ScreenOf(i2, j2) - kit.ScreenOf(i1, j1);
            return MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, MathF.Sign(d.Y));
        }

        public void CursorTo(BoardCursor cursor, int i, int j)
        {
            // The way is worked out afresh after each press. Opposite corners of the 5 by 6 board
            // are 4 + 5 = 9 steps apart, so 20 presses are ample, and a stuck cursor ends in the
            // assert instead of an endless loop.
            for (int n = 0; n < 20 && (cursor.Line, cursor.Column) != (i, j); n++) Press(Way(cursor.Line, cursor.Column, i, j));
            Assert.Equal((i, j), (cursor.Line, cursor.Column));
        }
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, false)]
    [InlineData(1280, 720, true)]
    public void A_cursor_moved_by_the_arrows_picks_a_crystal_and_an_arrow_swaps_it_through_the_board_rules(int width, int height, bool gamepad)
    {
        using var kit = new BoardKit();
        kit.World.Screen.Size = new Vector2(width, height);
        kit.Lay(OneMove);
        var cursor = kit.Board.GetComponent<BoardCursor>()!;
        var feedback = kit.Board.GetComponent<BoardFeedback>()!;
        var hands = new Hands(kit, gamepad);

        // The first arrow only shows the cursor.
        hands.Press(Vector2.UnitX);
        Assert.True(cursor.Visible);
        var shownAt = (cursor.Line, cursor.Column);
        // Steps to the column on the left, or to the right from column 0, so the target lies on
        // the board wherever the cursor first appeared.
        hands.Press(hands.Way(cursor.Line, cursor.Column, cursor.Line, cursor.Column + (cursor.Column > 0 ? -1 : 1)));
        Assert.NotEqual(shownAt, (cursor.Line, cursor.Column));

        // A swap that makes no line is refused as a touch's would be: nothing paid, both spring back.
        hands.CursorTo(cursor, 3, 3);
        hands.Pick();
        Assert.Same(kit.Board.Cells[3, 3], kit.Board.SelectedCrystal);
        hands.Press(hands.Way(3, 3, 3, 4));
        Assert.Null(kit.Board.SelectedCrystal);
        Assert.Equal((70, 5), (kit.Board.Energy, kit.Board.EnergyCostPerMove));
        // One bounce for each of the two crystals of the refused swap.
        Assert.Equal(2, feedback.BouncesRunning);

        // Picked, it lifts; the arrow towards line 0 makes the line.
        hands.CursorTo(cursor, 1, 2);
        hands.Pick();
        var red = kit.Board.Cells[1, 2]!;
        Assert.Same(red, kit.Board.SelectedCrystal);
        // The lift is animated, so it needs some frames before its height can be measured.
        kit.Host.RunFrames(10);
        Assert.Same(red.GetComponent<CellCrystal>(), feedback.Lifted);
        // The pick's ring lies on the cell's tile, not under it.
        var ring = kit.Board.SceneObject.Children.Single(c => c.Name == "Selected");
        Assert.True(ring.ActiveSelf);
        Assert.InRange(ring.Transform.Position.Y - kit.Board.Transform.Position.Y, BattleSceneBuilder.TILE_TOP + 0.01f, BattleSceneBuilder.TILE_TOP + 0.1f);
        Assert.True(red.GetComponent<CellCrystal>()!.Look!.Transform.LocalPosition.Y > 0.3f, "the picked crystal is lifted");
        hands.Press(hands.Way(1, 2, 0, 2));
        Assert.True(kit.Board.Reseting, "the swap is made");
        kit.RunUntilSettled();
        Assert.Equal((65, 10), (kit.Board.Energy, kit.Board.EnergyCostPerMove));
        // The cursor goes along with the swapped crystal from (1,2) to (0,2).
        Assert.Equal((0, 2), (cursor.Line, cursor.Column));
        Assert.Equal(1, red.GetComponent<CellCrystal>()!.Level);
    }

    [Fact]
    public void Space_pauses_while_no_cursor_is_shown_P_always_and_the_number_keys_and_Tab_set_the_speed()
    {
        using var game = new Vanguard.Game.Tests.Ui.UiGame();
        // The battle scene has to be registered before it can be loaded by name.
        BattleSceneBuilder.Register(game.World);
        game.World.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        game.RunFrames(2);
        var board = GridManager1.Instance!;
        // The keys are tried only after the start count, when the board is open to play.
        game.Host.RunUntil(() => !board.IsStarting, 300, "the start count ends");
        void Press(Key key)
        {
            game.Host.Input.PressKey(key);
            game.RunFrames(1);
        }

        Press(Key.Space);
        Assert.True(board.IsPauseOn);
        Press(Key.Space);
        Assert.False(board.IsPauseOn);
        Press(Key.Digit3);
        Assert.Equal(3, game.World.Time.TimeScale);
        // From speed 3, Tab comes round to 1.
        Press(Key.Tab);
        Assert.Equal(1, game.World.Time.TimeScale);
        Press(Key.Digit2);
        // Speed 2 is left set on purpose: after the pause below, a resume that merely went back to
        // normal speed would give 1 and fail.
        Assert.Equal(2, game.World.Time.TimeScale);

        // With the cursor shown, Space picks; P still pauses, and resuming keeps the speed.
        Press(Key.Right);
        Press(Key.Space);
        Assert.False(board.IsPauseOn);
        Assert.NotNull(board.SelectedCrystal);
        Press(Key.P);
        Assert.True(board.IsPauseOn);
        Assert.Equal(0, game.World.Time.TimeScale);
        Press(Key.P);
        Assert.Equal(2, game.World.Time.TimeScale);
    }
}
