/*
 * Reports hits and heals through the world's UnitNotifications and checks the floating numbers
 * that the hub shows for them. Game time decides whether hits merge and when numbers go, so the
 * tests step it between events and also stop it with TimeScale.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class DamageNumbersTests
{
    [Fact]
    public void Hits_within_a_short_while_add_up_later_ones_fan_out_heals_rise_apart_and_all_go_in_their_time()
    {
        using var game = new UiGame();
        game.Camera();
        var numbers = game.Hub._damageNumbers!;
        var enemy = game.Unit(player: false);
        enemy.Transform.Position = new Vector3(1, 0, 2);
        var notes = UnitNotifications.Of(game.World);

        // Two hits 0.2 s apart become one number: 40 + 80 = 120.
        notes.Damaged(enemy, 40);
        game.RunSeconds(0.2f);
        notes.Damaged(enemy, 80);
        var merged = Assert.Single(numbers.Showing);
        Assert.Equal((120, false, "120"), (merged.Amount, merged.Heal, merged.Label.Content));

        // Past the merge time a new number starts beside it, and a heal has its own.
        game.RunSeconds(0.15f);
        // This hit comes 0.15 s after the last one but 0.35 s after the first. It starts a new
        // number, so the merge time runs from a number's first hit and is not extended by later
        // ones.
        notes.Damaged(enemy, 30);
        notes.Healed(enemy, 25);
        var shown = numbers.Showing.ToList();
        Assert.Equal(["120", "30", "+25"], shown.Select(n => n.Label.Content));
        game.RunSeconds(0.3f);
        var xs = shown.Select(n => ScreenPlacement.GetScreenPosition(n.Label.SceneObject.GetComponent<RectTransform>()!).X).ToList();
        Assert.True(xs.Distinct().Count() == 3, $"numbers of one unit stand apart: {string.Join(", ", xs)}");
        // Alpha is levelled first, so that only the colours themselves are compared and not how
        // far each has faded.
        Assert.NotEqual(shown[1].Label.Color with { A = 255 }, shown[2].Label.Color with { A = 255 });

        // A pause holds them; afterwards each goes about a second after it came.
        game.World.Time.TimeScale = 0;
        game.RunSeconds(2);
        Assert.Equal(3, numbers.Showing.Count());
        game.World.Time.TimeScale = 1;
        game.RunSeconds(DamageNumbers.LIFE_SECONDS);
        Assert.Empty(numbers.Showing);
        Assert.All(shown, n => Assert.False(n.Label.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_options_switch_turns_them_off()
    {
        using var game = new UiGame();
        game.Camera();
        DamageNumbers.Set(game.World, false);
        UnitNotifications.Of(game.World).Damaged(game.Unit(player: true), 10);
        Assert.Empty(game.Hub._damageNumbers!.Showing);
    }
}
