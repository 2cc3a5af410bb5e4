using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// Dialogs at the window sizes players use: everything they draw (the close button included) lies
/// inside the window with a margin, wide or tall.
public class ScreenFitTests
{
    private const float MARGIN = 8;

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 720, 1280 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_unit_information_lies_inside_the_window_with_its_close_button(int width, int height)
    {
        using var game = new UiGame(new Vector2(width, height));
        var army = ArmyFixture.Roster(game, (RankTypes.Common, true), (RankTypes.Rare, false));
        var info = game.Hub._uiUnitInformation!;
        info.Open(army.AllUnits[0]);
        game.RunFrames(3);
        var outside = Outside(game, info.SceneObject);
        Assert.True(outside.Count == 0, $"at {width}x{height}: " + string.Join("; ", outside));
        var close = info.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close");
        Assert.True(close.SceneObject.ActiveInHierarchy);
        // The statistics run below the card in a tall window and beside it in a wide one.
        var card = info._uiCardUnitInfo!.SceneObject.Rect().Rect;
        var stats = info.StatsPanel!.Rect().Rect;
        if (height > width) Assert.True(stats.Y + stats.Height <= card.Y + 1, $"stats {stats} not under the card {card}");
        else Assert.True(stats.X >= card.X + card.Width, $"stats {stats} not beside the card {card}");
    }

    // Every shown widget under the root whose rectangle leaves the window's inner margin.
    private static List<string> Outside(UiGame game, SceneObject root)
    {
        var screen = game.World.Screen.Size;
        var bad = new List<string>();
        foreach (var item in game.World.Ui.DrawList)
        {
            if (!item.Widget.IsActiveAndEnabled || !Under(item.Widget.SceneObject, root)) continue;
            // The dimmed backdrop covers the window on purpose.
            if (item.Widget.SceneObject == root) continue;
            var r = item.Rect.Rect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (r.X < MARGIN - 0.5f || r.Y < MARGIN - 0.5f || r.X + r.Width > screen.X - MARGIN + 0.5f || r.Y + r.Height > screen.Y - MARGIN + 0.5f)
                bad.Add($"{item.Widget.SceneObject.Name} at {r}");
        }
        return bad;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }
}
