/*
 * Checks the army content file in its two stages. Parse judges the text alone, its tables, levels
 * and squad names, while Apply sets the result on an army and needs the unit templates of a
 * running game. Either stage reports a fault as a ContentException whose JsonPath points at the
 * entry, and the tests compare that path. The shipped file itself also goes through both stages,
 * to show that the game can be played with it.
 */
using Vanguard.Game.Content;
using Vanguard.Game.Core;

namespace Vanguard.Game.Tests.Army;

public class ArmyContentTests
{
    // The race and colour each unit template of the game has.
    private static readonly (string Name, Races Race, ColorTypes Color)[] Units =
        CombatContent.Load(ContentFiles.Default()).Units.Units.Select(u => (u.Name, u.Race, u.Color)).ToArray();

    // Where an entry appended to the shipped roster lands.
    private static readonly int Appended = ArmyContent.Read(ContentFiles.Default()).Roster.Length;

    /// <summary>
    /// Registers a template for each shipped unit, because Apply looks roster names up among the
    /// game's templates.
    /// </summary>
    private static GameFixture WithGameUnits(bool withArmy = true)
    {
        var game = new GameFixture();
        foreach (var (name, race, color) in Units) game.AddTemplate(name, race, color);
        return game;
    }

    [Fact]
    public void The_shipped_army_fields_a_full_squad_and_reaches_every_rank()
    {
        using var game = WithGameUnits();
        var file = ArmyContent.Read(ContentFiles.Default());
        // Apply comes before LoadArmy, which builds the squad and the records from what the file
        // configured.
        ArmyContent.Apply(file, game.Army);
        game.LoadArmy();

        foreach (var colour in Enum.GetValues<ColorTypes>())
            Assert.True(game.Army.TryGetUnitPrefabFromSquadByColor(colour, out _), $"no squad unit for {colour}");
        var ranks = game.Army.AllUnits.Select(r => r.RankType).Distinct().Order();
        Assert.Equal(Enum.GetValues<RankTypes>(), ranks);
        Assert.Equal(3, game.Army.AllUnits.Select(r => r.UnitInfoPrefab!.Race).Distinct().Count());
        Assert.Equal(8, game.ArmyPanel.Promotions.Count);
    }

    [Theory]
    [InlineData("""{"unit": "Nobody", "rank": "Common", "level": 1, "available": true}""", "$.roster[{0}].unit")]
    [InlineData("""{"unit": "Ghost", "rank": "Common", "level": 1, "available": false}""", "$.roster[{0}]")]
    [InlineData("""{"unit": "Ghost", "rank": "Epic", "level": 5, "available": false, "ladder": false}""", "$.roster[{0}]")]
    public void A_roster_that_cannot_be_used_names_the_place(string extraEntry, string place)
    {
        using var game = WithGameUnits();
        // Ghost has a template, so its entries get past the name check that stops Nobody and fail
        // for the entry as a whole.
        game.AddTemplate("Ghost", Races.Unholy, ColorTypes.Green);
        var text = File.ReadAllText(Path.Combine(ContentFiles.Default().Folder, ArmyContent.FILE));
        // This leans on the file's layout: Replace changes each place where a line of two spaces
        // and a ] closes an array, so the roster must be the one array that ends that way.
        text = text.Replace("\n  ]", ",\n    " + extraEntry + "\n  ]");
        var file = ArmyContent.Parse(text);
        var e = Assert.Throws<ContentException>(() => ArmyContent.Apply(file, game.Army));
        // The old roster length is the new entry's index, as indexes start at 0.
        Assert.Equal(string.Format(place, Appended), e.JsonPath);
    }

    [Theory]
    [InlineData("""{"experienceTable": [], "goldTable": [], "squad": [], "roster": []}""", "$.experienceTable")]
    [InlineData("""{"experienceTable": [10], "goldTable": [1], "squad": ["A","B","C","D","E"], "roster": [{"unit": "A", "rank": "Common", "level": 1}]}""", "$.goldTable")]
    [InlineData("""{"experienceTable": [10], "goldTable": [1,1,1,1,1,1,1], "squad": ["A","B","C","D","E"], "roster": [{"unit": "A", "rank": "Rare", "level": 1}]}""", "$.roster[0].level")]
    [InlineData("""{"experienceTable": [10], "goldTable": [1,1,1,1,1,1,1], "squad": ["A","B","C","D","X"], "roster": [{"unit": "A", "rank": "Common", "level": 1}]}""", "$.squad[1]")]
    public void Tables_and_squad_are_checked_when_read(string json, string place)
    {
        // In the last case the roster holds A alone, so the check stops at B, index 1, before it
        // gets to X.
        var e = Assert.Throws<ContentException>(() => ArmyContent.Parse(json));
        Assert.Equal(place, e.JsonPath);
    }
}
