using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Tests.Looks;

/// Cards show units by portraits of their own figures, rendered by the window: here, that every unit
/// of the catalogue (the roster and every enemy) has one of its own figure, and that the start-up
/// check names a unit that has none.
public class PortraitLooksTests
{
    [Fact]
    public void Every_unit_and_enemy_has_a_portrait_of_its_own_figure()
    {
        using var host = new HeadlessHost();
        var content = CombatTemplates.Install(host.World);
        Assert.NotEmpty(content.Units.Units);
        foreach (var unit in content.Units.Units)
        {
            var info = CombatTemplates.Find(host.World, unit.Name)!;
            var portrait = info.Icon?.Model;
            Assert.True(portrait is not null, $"{unit.Name} has no portrait");
            Assert.Same(FigureLooks.For(unit.Race, unit.Rank), portrait!.Recipe);
            Assert.Equal(CombatTemplates.ColorOf(unit.Color), portrait.Color);
        }
        Assert.Empty(PortraitLooks.Missing(content.Units.Units.Select(u => CombatTemplates.Find(host.World, u.Name)!)));
        Assert.DoesNotContain(((MemoryLog)host.World.Log).Lines, l => l.Contains("without a portrait"));
        // Units that look alike share one render.
        var knights = content.Units.Units.Where(u => u.Race == Races.Human && u.Rank == RankTypes.Common && u.Color == ColorTypes.Red).ToList();
        if (knights.Count > 1) Assert.Same(CombatTemplates.Find(host.World, knights[0].Name)!.Icon!.Model, CombatTemplates.Find(host.World, knights[1].Name)!.Icon!.Model);
    }

    [Fact]
    public void The_check_names_units_with_a_flat_picture_or_a_portrait_of_nothing()
    {
        var flat = new SceneObject("Flat").AddComponent<UnitInfo>();
        flat.UnitName = "Flat";
        flat.Icon = new Picture("flat", IconLooks.Portrait(Races.Human));
        var blank = new SceneObject("Blank").AddComponent<UnitInfo>();
        blank.UnitName = "Blank";
        // framed a unit above the figure's head
        blank.Icon = new Picture("blank", new ModelPortrait(FigureLooks.For(Races.Human, RankTypes.Common), Color.White, new System.Numerics.Vector3(0, 2.5f, 0), 0.5f));
        var fine = new SceneObject("Fine").AddComponent<UnitInfo>();
        fine.UnitName = "Fine";
        fine.Icon = PortraitLooks.PictureOf("fine", Races.Unholy, RankTypes.Epic, Color.White);
        Assert.Equal(["Flat", "Blank"], PortraitLooks.Missing([flat, blank, fine]));
    }
}
