/*
 * Checks the shipped roster, squad and campaign as a whole for variety rather than for valid
 * syntax. Both tests resolve unit names through CombatContent; the first also registers the
 * templates in a headless world, because looks exist only on the built objects.
 */
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;

namespace Vanguard.Game.Tests.Content;

public class RosterTests
{
    private static readonly ContentFiles Files = ContentFiles.Default();

    [Fact]
    public void Each_race_colour_and_rank_has_one_unit_with_its_own_look_and_statistics()
    {
        var combat = CombatContent.Load(Files);
        var roster = ArmyContent.Read(Files).Roster.Select(r => combat.FindUnit(r.Unit)!).ToList();
        var slots = roster.Select(u => (u.Race, u.Color, u.Rank)).ToList();
        // As many distinct slots as there are combinations means none is missing; the next
        // assertion adds that none is filled twice.
        Assert.Equal(Enum.GetValues<Races>().Length * Enum.GetValues<ColorTypes>().Length * Enum.GetValues<RankTypes>().Length, slots.Distinct().Count());
        Assert.Equal(slots.Count, slots.Distinct().Count());

        using var host = new HeadlessHost();
        var templates = CombatTemplates.Register(host.World, combat);
        var looks = roster.Select(u => templates[u.Name].GetComponent<MeshLook>()!).ToList();
        Assert.All(looks, l => Assert.True(l.Recipe is { Shadow: true }, "a figure"));
        // Units may share a recipe or a colour, but not both.
        Assert.Equal(looks.Count, looks.Select(l => (l.Recipe, l.Color)).Distinct().Count());
        // Two units may agree on several numbers, but not on the whole tuple.
        var stats = roster.Select(u => (u.MaxHp, u.Damage, u.AttackSpeed, u.AttackDistance, u.Targets, u.HealDamage, u.Attack?.Kind)).ToList();
        Assert.Equal(stats.Count, stats.Distinct().Count());
    }

    [Fact]
    public void The_starting_squad_and_the_campaigns_enemies_bring_every_attack_kind_and_healing_into_play()
    {
        var combat = CombatContent.Load(Files);
        var squad = ArmyContent.Read(Files).Squad.Select(n => combat.FindUnit(n)!);
        var enemies = CampaignContent.Load(Files).Levels.Levels.SelectMany(l => l.EnemiesSpawns).Select(w => combat.FindUnit(w.Enemy)!);
        var inPlay = squad.Concat(enemies).Distinct().ToList();
        // Both sides are sorted because the order in which units come up does not matter. An
        // attack kind that nobody in play uses fails here.
        Assert.Equal(CombatContent.AttackKinds.Order(), inPlay.Where(u => u.Attack is not null).Select(u => u.Attack!.Kind).Distinct().Order());
        Assert.Contains(inPlay, u => u.HealDamage > 0 && u.HealTargets > 0);
        Assert.Contains(inPlay, u => u.Attack is null);
    }
}
