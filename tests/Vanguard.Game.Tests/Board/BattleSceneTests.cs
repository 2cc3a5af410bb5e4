/*
 * Checks the battle scene from its content files to the loaded board: where things appear in the
 * window, how the crystal templates are built, and which files or template lists are refused.
 * BoardKit supplies a running board for the tests that need one, while the refusal tests parse
 * JSON written inline. Errors are caught at two stages: BoardContent rejects a malformed file with
 * the JSON path of the fault, and a well-formed list with too few kinds gets through parsing and
 * fails only when the scene loads.
 */
using System.Numerics;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Tests.Board;

public class BattleSceneTests
{
    [Fact]
    public void The_board_sits_on_the_left_of_a_landscape_window_and_the_field_on_the_right()
    {
        using var kit = new BoardKit();
        var size = kit.World.Screen.Size;
        // The board is seen through its own camera, the field through the main one.
        Vector2 Screen(Vector3 p)
        {
            // BattleViews.Of picks the camera that shows this point. Projecting a board cell
            // through the field's camera would give pixels that mean nothing here.
            var s = BattleViews.Of(kit.World, p)!.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, $"{p} is behind the camera");
            return new Vector2(s.X, s.Y);
        }
        // The default board has 5 lines of 6 columns, so this collects 30 cell centres.
        var board = Enumerable.Range(0, 5).SelectMany(i => Enumerable.Range(0, 6).Select(j => Screen(kit.Board.Cells[i, j]!.Position))).ToList();
        var units = kit.Board.UnitPoints.Concat(kit.Board.UnitPoints2).Select(Screen).ToList();
        Assert.All(board.Concat(units), p => Assert.True(p.X > 0 && p.X < size.X && p.Y > 0 && p.Y < size.Y, $"{p} is off screen"));
        Assert.True(board.Max(p => p.X) < size.X / 2, $"the board reaches past the middle of the window: board {board.Min(p => p.X)}..{board.Max(p => p.X)} x {board.Min(p => p.Y)}..{board.Max(p => p.Y)}, units {units.Min(p => p.X)}..{units.Max(p => p.X)}");
        Assert.True(units.Min(p => p.X) > board.Max(p => p.X), "battle points overlap the board");
        // Lines run towards the field, so crystals drop away from it, towards the window's edge.
        Assert.True(Screen(kit.Board.CellPosition(0, 0)).X < Screen(kit.Board.CellPosition(4, 0)).X);
        // Screen Y grows upwards, so the columns climb the window from 0 to 5.
        Assert.True(Screen(kit.Board.CellPosition(0, 0)).Y < Screen(kit.Board.CellPosition(0, 5)).Y);
    }

    [Fact]
    public void Crystal_templates_have_five_colours_four_gem_forms_and_volumes_that_never_touch_at_rest()
    {
        var file = BoardContent.ReadCrystals(ContentFiles.Default());
        var templates = BattleSceneBuilder.BuildCrystalTemplates(file);
        // Enum.GetValues is in value order and the templates' colours are sorted to match, so a
        // missing colour and a repeated one both fail.
        Assert.Equal(Enum.GetValues<ColorTypes>(), templates.Select(t => t.GetComponent<CellCrystal>()!.ColorType).Order());
        foreach (var t in templates)
        {
            var cell = t.GetComponent<CellCrystal>()!;
            Assert.True(cell.LevelForms.Count >= 4);
            for (int level = 0; level < cell.LevelForms.Count; level++)
            {
                var look = cell.LevelForms[level].GetComponent<MeshLook>()!;
                // Same compares references: CrystalLooks.For has to hand out one shared recipe for
                // a colour and level, not an equal copy.
                Assert.Same(CrystalLooks.For(cell.ColorType, level), look.Recipe);
                // A template starts with only its level 0 form switched on; a second active form
                // would be drawn over it.
                Assert.Equal(level == 0, cell.LevelForms[level].ActiveSelf);
            }
            var radius = t.GetComponent<SphereCollider>()!.Radius;
            // The limit is 2.4 * 15 / 16 = 2.25 for the diameter, so a radius has to stay under
            // 1.125.
            Assert.True(2 * radius < 2.4f * 15 / 16, "neighbours touch when one rocks as a hint");
        }
    }

    [Fact]
    public void Crystals_at_rest_and_rocking_never_report_a_contact()
    {
        using var kit = new BoardKit();
        // The hint sets crystals rocking, which brings them closer to their neighbours than they
        // are at rest.
        kit.Board.SetCellHint();
        kit.Host.RunSeconds(2);
        // A step must exist, or the silence checked below could just mean that nothing was there
        // to hint at.
        Assert.NotNull(kit.Board.CurrentStep);
        Assert.False(kit.Log.Contains("Nothing to clear"), "a contact started a swap");
        // The energy is still the starting 70, so no move was paid for either.
        Assert.Equal(70, kit.Board.Energy);
    }

    /// <summary>
    /// The first string only labels the case in a failure message; the JSON is what is tested. Both
    /// lists are well formed, so parsing accepts them.
    /// </summary>
    public static TheoryData<string, string> TooFewKinds => new()
    {
        { "two kinds", """{ "crystals": [ { "name": "A", "color": "Red", "look": "#ff0000", "levels": 4 }, { "name": "B", "color": "Blue", "look": "#0000ff", "levels": 4 } ] }""" },
        { "one kind", """{ "crystals": [ { "name": "A", "color": "Red", "look": "#ff0000", "levels": 4 } ] }""" },
    };

    [Theory]
    [MemberData(nameof(TooFewKinds))]
    public void A_template_list_that_cannot_give_a_board_stops_the_scene_with_its_name(string why, string json)
    {
        using var host = new HeadlessHost();
        var templates = BattleSceneBuilder.BuildCrystalTemplates(BoardContent.ParseCrystals(json));
        BattleSceneBuilder.Register(host.World, new BattleSceneFile(), templates, BattleSceneBuilder.BuildEffects(), "scene7");
        // Building and registering pass with too few kinds; the exception comes from loading the
        // scene, where board and templates meet.
        var e = Assert.Throws<ContentException>(() => host.World.Scenes.LoadSceneNow("scene7"));
        Assert.Contains("'scene7'", e.Message);
        Assert.Contains("at least 3", e.Message);
        // The failure has to reach the log as well as the caller. The cast relies on the headless
        // host logging to memory.
        Assert.True(((MemoryLog)host.World.Log).Contains("scene7"), why);
    }

    [Fact]
    public void Three_kinds_on_the_default_board_pass_the_check()
    {
        using var host = new HeadlessHost();
        var json = """{ "crystals": [ { "name": "A", "color": "Red", "levels": 4 }, { "name": "B", "color": "Blue", "levels": 4 }, { "name": "C", "color": "Green", "levels": 4 } ] }""";
        var templates = BattleSceneBuilder.BuildCrystalTemplates(BoardContent.ParseCrystals(json));
        // There is no assertion because the check reports by throwing: returning at all is the
        // pass. Three is the lowest number of kinds accepted for 5 lines and 6 columns.
        BattleSceneBuilder.CheckBoardCanBeDrawn(host.World, "scene1", templates, 5, 6);
    }

    /// <summary>
    /// Each row pairs one fault with the path it must be reported at. Indices count from 0, and a
    /// repeated name is blamed on the later entry, hence crystals[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "crystals": [] }""", "$.crystals")]
    [InlineData("""{ "crystals": [ { "name": "A", "color": "Pink" } ] }""", "$.crystals[0].color")]
    [InlineData("""{ "crystals": [ { "name": "A", "color": "Red" }, { "name": "A", "color": "Blue" } ] }""", "$.crystals[1].name")]
    [InlineData("""{ "crystals": [ { "name": "A", "color": "Red", "levels": 0 } ] }""", "$.crystals[0].levels")]
    [InlineData("""{ "crystals": [ { "name": "A", "color": "Red", "look": "red" } ] }""", "$.crystals[0].look")]
    [InlineData("""{ "triggerRadius": 1.2, "crystals": [ { "name": "A", "color": "Red" } ] }""", "$.triggerRadius")]
    [InlineData("""{ "crystals": [ { "name": 5 } ] }""", "$.crystals[0].name")]
    public void A_broken_crystal_file_names_the_place(string json, string path)
    {
        var e = Assert.Throws<ContentException>(() => BoardContent.ParseCrystals(json));
        // Only text is passed in, so the parser itself supplies the file name.
        Assert.Equal("crystals.json", e.File);
        Assert.Equal(path, e.JsonPath);
    }

    /// <summary>
    /// The rows are a position with two numbers in place of three, a board with too few lines, and
    /// a camera looking at its own position, which gives no direction to look in.
    /// </summary>
    [Theory]
    [InlineData("""{ "board": { "position": [0, 0] } }""", "$.board.position")]
    [InlineData("""{ "board": { "linesCount": 2 } }""", "$.board.linesCount")]
    [InlineData("""{ "camera": { "position": [0, 0, 0], "lookAt": [0, 0, 0] } }""", "$.camera.lookAt")]
    public void A_broken_layout_file_names_the_place(string json, string path)
    {
        var e = Assert.Throws<ContentException>(() => BoardContent.ParseBattleScene(json));
        Assert.Equal(path, e.JsonPath);
    }
}
