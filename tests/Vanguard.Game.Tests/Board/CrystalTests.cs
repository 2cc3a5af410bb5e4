/*
 * Follows single crystals of a BoardKit through travel, hint rocking, level changes, removal and
 * their rate label. Most tests take a crystal with Cell, call one of its methods and then run a
 * counted number of frames, because movement and label placement advance with the frames. Expected
 * distances rest on 60 frames per second. Label builds the small canvas that the label tests need.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

public class CrystalTests
{
    [Fact]
    public void A_crystal_sent_where_it_stands_clears_the_target_next_frame_and_restores_its_speed()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(1, 1);
        // The target equals the present position, so there is no way to go. Arrival must still be
        // noticed, or the temporary speed of 15 would stay in place of the usual 10.
        c.SetTargetPosition(c.SceneObject.Position, 15);
        Assert.Equal(15, c.Speed);
        kit.Host.RunFrames(1);
        Assert.Null(c.TargetPosition);
        Assert.Equal(10, c.Speed);
    }

    [Fact]
    public void A_crystal_moves_at_its_speed_and_never_overshoots()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(1, 1);
        var start = c.SceneObject.Position;
        var target = start + new Vector3(0, 0, -2.4f);
        c.SetTargetPosition(target, 10);
        // Six frames are 0.1 seconds, which at speed 10 is 1 unit of the 2.4.
        kit.Host.RunFrames(6);
        Assert.Equal(1f, Vector3.Distance(start, c.SceneObject.Position), 3);
        // The whole way takes 0.24 seconds, about 15 frames. These 20 run well past arrival, and
        // the exact comparison below shows that the crystal stops on the target.
        kit.Host.RunFrames(20);
        Assert.Equal(target, c.SceneObject.Position);
    }

    [Fact]
    public void A_hint_rocks_a_sixteenth_of_the_way_to_the_partner_and_back_and_resets_exactly()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(2, 2);
        var home = c.SceneObject.Position;
        var partner = kit.Board.Cells[2, 3]!.Position;
        c.SetHintTarget(partner, 0.5f);

        float farthest = 0;
        for (int f = 0; f < 36; f++)
        {
            kit.Host.RunFrames(1);
            // The crystal turns back during these 36 frames, so the largest distance is kept
            // rather than the last one.
            farthest = MathF.Max(farthest, Vector3.Distance(home, c.SceneObject.Position));
        }
        Assert.Equal(0.15f, farthest, 3); // 0.3 s out at 0.5 units per second
        kit.Host.RunFrames(18);
        Assert.True(Vector3.Distance(home, c.SceneObject.Position) < 0.15f, "it did not head back");

        c.ResetHint();
        // Compared without tolerance: the reset puts the crystal back on its starting position, so
        // hints cannot make it drift.
        Assert.Equal(home, c.SceneObject.Position);
        Assert.Null(c.HintTargetPosition);
    }

    [Fact]
    public void A_hint_on_a_moving_crystal_rocks_only_after_it_arrives()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(2, 2);
        var target = c.SceneObject.Position + new Vector3(0, 0, -2.4f);
        c.SetTargetPosition(target, 10);
        c.SetHintTarget(kit.Board.Cells[2, 3]!.Position, 0.5f);
        kit.Host.RunUntil(() => c.TargetPosition is null, 400, "the crystal arrives");
        // Standing on the target at arrival shows that the pending hint did not pull the crystal
        // aside on its way.
        Assert.True(Vector3.Distance(target, c.SceneObject.Position) < 0.001f);
        // Ten frames at 0.5 units per second give about 0.08 units, clear of the 0.01 limit below.
        kit.Host.RunFrames(10);
        Assert.True(Vector3.Distance(target, c.SceneObject.Position) > 0.01f, "rocking did not resume after arrival");
    }

    [Fact]
    public void Reset_level_brings_back_level_0_and_the_first_form_and_keeps_the_rest()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(0, 0);
        c.Rate = 3;
        // The first argument is the number of levels to rise, here from 0 to 2.
        c.SetNextLevel(2, null);
        Assert.Equal(2, c.Level);
        Assert.True(c.Active!.ActiveSelf);

        c.ResetLevel();

        Assert.Equal(0, c.Level);
        Assert.Same(c.LevelForms[0], c.CurrentForm);
        Assert.True(c.LevelForms[0].ActiveSelf);
        Assert.False(c.LevelForms[2].ActiveSelf);
        Assert.Equal(3, c.Rate);
        Assert.True(c.Active.ActiveSelf);
    }

    [Fact]
    public void A_first_rise_without_a_squad_calls_no_unit()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(0, 0);
        c.SetNextLevel(1, null);
        Assert.Equal(1, c.Level);
        Assert.Null(c.ActivetedUnit);
        Assert.Empty(kit.Board.Units);
    }

    [Fact]
    public void Deactivate_withdraws_the_rate_label_before_the_crystal_goes()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(1, 2);
        bool existedWhenRaised = false;
        CellCrystal? raised = null;
        // Whether the crystal exists is noted inside the handler, since by the next frame it is
        // gone and the order could no longer be seen.
        Action<CellCrystal> handler = x =>
        {
            raised = x;
            existedWhenRaised = x.SceneObject.Exists();
        };
        CellCrystal.OnRateRemoved += handler;

        c.Deactivate();

        Assert.Same(c, raised);
        Assert.True(existedWhenRaised);
        kit.Host.RunFrames(1);
        Assert.False(c.SceneObject.Exists());
        // The event is static and outlives the kit. The handler is kept in a variable so that this
        // removes the same delegate that was added.
        CellCrystal.OnRateRemoved -= handler;
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "x2")]
    [InlineData(3, "x3")]
    public void The_rate_label_shows_rates_from_2(int rate, string text)
    {
        using var kit = new BoardKit();
        var c = kit.Cell(1, 2);
        c.Rate = rate;
        var (label, widget) = Label(kit);
        label.SetCellCrystal(c);
        Assert.Equal(text, widget.Content);
        // The link runs both ways: the label shows the crystal, and the crystal knows its label.
        Assert.Same(label, c.RateCrystalBar);
    }

    [Fact]
    public void The_rate_label_follows_its_crystal_on_screen_and_hides_when_it_goes()
    {
        using var kit = new BoardKit();
        var c = kit.Cell(1, 2);
        c.Rate = 2;
        var (label, _) = Label(kit);
        label.positionOffset = new Vector3(10, 20, 0);
        label.SetCellCrystal(c);
        kit.Host.RunFrames(2); // the first frame lays out the canvas it is placed in
        var rect = label.GetComponent<RectTransform>()!;
        // The offset is added in screen units, after the crystal's position has been projected.
        var expected = kit.ScreenOf(1, 2) + new Vector2(10, 20);
        Assert.True(Vector2.Distance(expected, rect.ScreenPosition) < 0.5f, $"label at {rect.ScreenPosition}, crystal label point {expected}");

        c.Deactivate();
        kit.Host.RunFrames(2);
        // The label object stays in the world and is only switched off.
        Assert.False(label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Makes a label under a canvas with a stretched rectangle. Text is assigned before the label
    /// is returned, so that SetCellCrystal has a widget to write to.
    /// </summary>
    private static (RateCrystalBar, Text) Label(BoardKit kit)
    {
        var canvas = kit.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var o = kit.World.CreateObject("Rate label", canvas);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 20);
        var text = o.AddComponent<Text>();
        var label = o.AddComponent<RateCrystalBar>();
        label.Text = text;
        return (label, text);
    }
}
