/*
 * Checks that the shipped combat content is complete and consistent, and that damaged content is
 * refused with the exact place of the error. The loading tests read the shipped files, build
 * templates, an army or a field in a headless world, and compare the results with the data. The
 * failure tests damage a copy of the text in memory through ReplaceFirst and inspect the
 * ContentException. The last test is plain geometry: it samples enemy walks over a field layout
 * and needs no world.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Tests.Combat;

public class CombatContentTests
{
    private static readonly ContentFiles Files = ContentFiles.Default();

    [Fact]
    public void The_shipped_units_reach_every_attack_kind_and_register_as_templates()
    {
        var content = CombatContent.Load(Files);
        // Equality works both ways: a listed kind that no unit uses fails, and so does a used kind
        // missing from the list.
        Assert.Equal(CombatContent.AttackKinds.Order(), content.Units.Units.Where(u => u.Attack is not null).Select(u => u.Attack!.Kind).Distinct().Order());
        Assert.Contains(content.Units.Units, u => u.Attack is null && u.AttackDistance == UnitInfo.AttackDistanceTypes.ShortRange);
        Assert.Contains(content.Units.Units, u => u.HealDamage > 0);

        using var host = new HeadlessHost();
        var templates = CombatTemplates.Register(host.World, content);
        // Same, here and below, asks for the very same object, so a lookup that returned an equal
        // copy would fail.
        Assert.Same(templates["Knight"], host.World.Resources.Load<SceneObject>("Units/Knight"));
        var priest = CombatTemplates.Find(host.World, "Priest")!;
        Assert.Equal((ColorTypes.Blue, 40), (priest.ColorType, priest.HealDamage));
        Assert.NotNull(priest.AttackPrefab!.GetComponent<JumpingShell>());
        Assert.False(priest.HealHandEffect!.ActiveSelf);
        var summon = CombatTemplates.Find(host.World, "Necromancer")!.AttackPrefab!.GetComponent<SummonShell>()!;
        Assert.Same(CombatTemplates.Find(host.World, "Skeleton"), summon._unitPrefab);
        var look = templates["Grunt"].GetComponent<MeshLook>()!;
        Assert.Same(FigureLooks.For(Races.Greenskins, content.FindUnit("Grunt")!.Rank), look.Recipe);
        // Shells take their look from the effect they name, recipe and all.
        Assert.Same(ShellLooks.Projectile, CombatTemplates.Find(host.World, "Archer")!.AttackPrefab!.GetComponent<MeshLook>()!.Recipe);

        // One squad unit per colour, each fighting with a different kind of attack.
        var squad = new[] { "Knight", "Archer", "Mage", "Priest", "Necromancer" }.Select(n => content.FindUnit(n)!).ToList();
        // GetValues returns the colours in the order of their values, so this fixes the squad's
        // order as well as one unit per colour.
        Assert.Equal(Enum.GetValues<ColorTypes>(), squad.Select(u => u.Color));
        // A unit without an attack counts as "blow", so two such units would leave only four
        // distinct kinds and fail.
        Assert.Equal(5, squad.Select(u => u.Attack?.Kind ?? "blow").Distinct().Count());
    }

    [Fact]
    public void The_armys_roster_and_squad_find_their_templates_with_fitting_colours_and_races()
    {
        using var host = new HeadlessHost();
        // The templates are installed before the army is filled, since its squad refers to units
        // by name.
        CombatTemplates.Install(host.World);
        var army = host.World.CreateObject("Army").AddComponent<ArmyManager>();
        var file = ArmyContent.Read(Files);
        ArmyContent.Apply(file, army);
        // Names are compared in slot order; a slot left null would throw here.
        Assert.Equal(file.Squad, army.Squad1.Select(u => u!.SceneObject.Name));
        Assert.Equal(Enum.GetValues<ColorTypes>(), army.Squad1.Select(u => u!.ColorType));
    }

    [Fact]
    public void Every_enemy_the_campaign_names_has_a_template()
    {
        var units = CombatContent.Load(Files).Units.Units.Select(u => u.Name).ToHashSet();
        // Names are gathered from the waves of all levels, so an enemy used once in a late level
        // is checked too.
        var named = CampaignContent.Load(Files).Levels.Levels.SelectMany(l => l.EnemiesSpawns).Select(w => w.Enemy).Distinct();
        Assert.All(named, name => Assert.Contains(name, units));
    }

    /// <summary>
    /// Each row changes the first match in the file, so the expected index depends on the order of
    /// the units there: "Skeleton" is first summoned by units[4]. The last row adds an unknown
    /// property, which is reported at the unit that holds it.
    /// </summary>
    [Theory]
    [InlineData("\"maxHp\": 260", "\"maxHp\": 0", "$.units[0].maxHp")]
    [InlineData("\"kind\": \"AroundDamageShortRange\"", "\"kind\": \"Boomerang\"", "$.units[0].attack.kind")]
    [InlineData("\"summon\": \"Skeleton\"", "\"summon\": \"Ghost\"", "$.units[4].attack.summon")]
    [InlineData("\"function\": \"OnAttackSound\"", "\"function\": \"Explode\"", "$.animations.standard.states[3].events[2].function")]
    [InlineData("\"attackSpeed\": \"Fast\"", "\"attackSpeed\": \"Warp\"", "$.units[0].attackSpeed")]
    [InlineData("\"race\": \"Human\"", "\"race\": \"Human\", \"wings\": 2", "$.units[0]")]
    public void A_broken_units_file_fails_naming_the_file_and_the_place(string from, string to, string place)
    {
        var units = File.ReadAllText(Path.Combine(Files.Folder, CombatContent.UNITS_FILE));
        var broken = ReplaceFirst(units, from, to);
        var e = Assert.Throws<ContentException>(() => CombatContent.Parse(broken));
        Assert.Equal(CombatContent.UNITS_FILE, e.File);
        // Only the start of the path is compared, so a report that goes deeper, such as to a
        // property inside units[0], also passes.
        Assert.StartsWith(place, e.JsonPath);
    }

    [Fact]
    public void A_test_level_naming_an_unknown_enemy_fails_at_its_wave()
    {
        var units = File.ReadAllText(Path.Combine(Files.Folder, CombatContent.UNITS_FILE));
        // The units are valid here; the level fails because "Dragon" is not among them.
        var e = Assert.Throws<ContentException>(() => CombatContent.ParseTestLevels("""{ "levels": [ { "name": "x", "waves": [ { "enemy": "Dragon" } ] } ] }""",
            CombatContent.Parse(units).Units));
        Assert.Equal((CombatContent.TEST_LEVELS_FILE, "$.levels[0].waves[0].enemy"), (e.File, e.JsonPath));
    }

    /// <summary>
    /// The rows cover an empty list, a vector with two numbers instead of three, a zone without
    /// filters and a negative depth. Unlike the units test, the whole path must match.
    /// </summary>
    [Theory]
    [InlineData("\"spawnPoints\": [[-2, 0, -50], [-6, 0, -52], [-10, 0, -50]]", "\"spawnPoints\": []", "$.spawnPoints")]
    [InlineData("\"endPoint\": [5, 0, -9]", "\"endPoint\": [5, 0]", "$.endPoint")]
    [InlineData("\"filters\": [\"LongRange\"]", "\"filters\": []", "$.zones[1].filters")]
    [InlineData("\"depth\": 18", "\"depth\": -1", "$.zones[0].depth")]
    public void A_broken_field_fails_naming_the_place(string from, string to, string place)
    {
        var units = File.ReadAllText(Path.Combine(Files.Folder, CombatContent.UNITS_FILE));
        var field = File.ReadAllText(Path.Combine(Files.Folder, CombatContent.BATTLE_FIELD_FILE));
        // The units text is left intact, so the error can come only from the field, which the file
        // name in the next check confirms.
        var e = Assert.Throws<ContentException>(() => CombatContent.Parse(units, ReplaceFirst(field, from, to)));
        Assert.Equal((CombatContent.BATTLE_FIELD_FILE, place), (e.File, e.JsonPath));
    }

    [Fact]
    public void The_shipped_field_builds_zones_in_order_with_their_filters()
    {
        using var host = new HeadlessHost();
        var board = new SceneObject("Board").AddComponent<GridManager1>();
        // The layout is passed in explicitly, with null in the place where a battle passes its
        // content.
        var field = BattleField.Build(host.World, board, null, BattleFieldLayout.From(CombatContent.Load(Files).Field));
        Assert.Equal(field.Zones, board.EnemiesTargets);
        Assert.Equal([UnitInfo.AttackDistanceTypes.LongRange], field.Zones[1].AttackDistanceTypesFilters);
        Assert.Single(field.PassZones);
        // One child for each of the three spawn points in the shipped file.
        Assert.Equal(3, field.Spawner.SceneObject.Children.Count);
        Assert.Same(field.EndPoint, field.Spawner.PointToGo);
    }

    // Enemies walk straight at the end point and vanish END_POINT_DISTANCE short of it: from every spawn
    // point that walk must cost stars at a pass zone before it ends, and must keep off the crystals.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_enemy_walk_crosses_a_pass_zone_before_it_ends_and_keeps_off_the_board(bool shipped)
    {
        var layout = shipped ? BattleFieldLayout.From(CombatContent.Load(Files).Field) : new BattleFieldLayout();
        var board = BoardContent.ReadBattleScene(Files).Board;
        // The cells' rectangle, half a cell round the outer ones, relative to the board like the layout.
        float half = board.CellsDistance / 2;
        // Cells run from the origin towards negative X and Z. With cells 2 apart in 5 columns, X
        // would span from -2 * 4 - 1 = -9 to 1, which is 10 wide, or five whole cells.
        float minX = -board.CellsDistance * (board.ColumnsCount - 1) - half, minZ = -board.CellsDistance * (board.LinesCount - 1) - half;
        bool OnBoard(Vector3 p) => p.X >= minX && p.X <= half && p.Z >= minZ && p.Z <= half;
        // A pass zone is a strip across the field's width, centred on its own Z and reaching half
        // the zone depth to either side.
        bool InPassZone(Vector3 p) => MathF.Abs(p.X - layout.CentreX) <= layout.Width / 2
            && layout.PassZones.Any(z => MathF.Abs(p.Z - z) <= BattleField.PASS_ZONE_DEPTH / 2);

        Assert.False(OnBoard(layout.EndPoint), $"the end point {layout.EndPoint} lies on the board");
        foreach (var spawn in layout.SpawnPoints)
        {
            // Height is dropped before the length and direction are taken, so the walk is measured
            // along the ground and each sample keeps the spawn point's height.
            var walk = layout.EndPoint - spawn;
            walk.Y = 0;
            var dir = Vector3.Normalize(walk);
            bool passed = false;
            // Samples are 0.05 apart and stop where the enemy would vanish. A zone lying wholly
            // beyond that point does not count, and a walk too short to give a sample leaves
            // passed false and fails.
            for (float s = 0; s <= walk.Length() - UnitInfo.END_POINT_DISTANCE; s += 0.05f)
            {
                var p = spawn + dir * s;
                Assert.False(OnBoard(p), $"the walk from {spawn} crosses the board at {p}");
                passed |= InPassZone(p);
            }
            Assert.True(passed, $"the walk from {spawn} ends before it crosses a pass zone");
        }
    }

    /// <summary>
    /// Without the check that the text was found, an edit to the shipped file could leave a test
    /// running on content that was never broken. Later matches stay untouched, so one place is
    /// damaged at a time.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"'{from}' is in the file");
        return text[..i] + to + text[(i + from.Length)..];
    }
}
