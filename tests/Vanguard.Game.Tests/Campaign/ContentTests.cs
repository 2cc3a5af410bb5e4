/*
 * Checks the campaign's two content files, the level catalogue and the map, both as shipped and
 * when broken. The first test loads the shipped folder and tests the shape of the campaign, such
 * as difficulty that does not fall from battle to battle. The second feeds text straight to the
 * parser and expects a ContentException that carries the file name and the JSON path of the
 * mistake.
 */
using Vanguard.Game.Content;

namespace Vanguard.Game.Tests.Campaign;

public class ContentTests
{
    /// <summary>
    /// Map and Level are the sound halves: a case pairs one of them with a broken partner, so the
    /// file named in the error is the one the case spoiled.
    /// </summary>
    private const string Map = """{ "camera": { "position": [0, 8, -4] }, "points": [ { "level": 0, "position": [0, 0, 0] } ] }""";
    private const string Level = """{ "levels": [ { "sceneName": "scene1", "startManaPoints": 30, "manaPointsPerPeriod": 2, "races": "Human", "loot": { "gold": 10 }, "enemiesSpawns": [ { "enemy": "Goblin", "count": 1, "second": 0 } ] } ] }""";

    [Fact]
    public void The_shipped_campaign_rises_in_difficulty_and_has_gifts_and_a_treasure()
    {
        var content = CampaignContent.Load(new ContentFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var levels = content.Levels.Levels;
        Assert.True(levels.Count >= 15);
        Assert.Contains(levels, l => l.EnemiesSpawns.Count == 0);
        // A level with enemies but no scene name is the treasure, and there must be exactly one; a
        // level without enemies is a gift.
        Assert.Single(levels, l => string.IsNullOrEmpty(l.SceneName) && l.EnemiesSpawns.Count > 0);
        Assert.Contains("scene1", content.BattleSceneNames);
        // Difficulty is the sum of count times owner level, in catalogue order: three enemies of
        // level 2 and one of level 1 make 7.
        var battles = levels.Where(l => l.EnemiesSpawns.Count > 0 && !string.IsNullOrEmpty(l.SceneName))
            .Select(l => l.EnemiesSpawns.Sum(s => s.Count * s.OwnerLevel)).ToList();
        // Comparing with a sorted copy allows equal neighbours: 4, 4, 9 passes and 4, 9, 8 fails.
        Assert.Equal(battles.Order(), battles);
        Assert.True(battles[^1] > battles[0] * 5);
    }

    [Theory]
    [InlineData(Level, """{ "camera": { "position": [0, 8] }, "points": [ { "level": 0, "position": [0, 0, 0] } ] }""", "map.json", "$.camera.position")]
    [InlineData(Level, """{ "camera": { "position": [0, 8, 1], "minLeft": 3, "maxRight": 1 }, "points": [ { "level": 0, "position": [0, 0, 0] } ] }""", "map.json", "$.camera.minLeft")]
    [InlineData(Level, """{ "camera": { "position": [0, 8, 1] }, "points": [ { "level": 3, "position": [0, 0, 0] } ] }""", "map.json", "$.points[0].level")]
    [InlineData(Level, """{ "camera": { "position": [0, 8, 1] }, "points": [] }""", "map.json", "$.points")]
    [InlineData("""{ "levels": [] }""", Map, "levels.json", "$.levels")]
    [InlineData("""{ "levels": [ { "startManaPoints": 30, "manaPointsPerPeriod": 2, "races": "Human", "loot": { "gold": 0 }, "enemiesSpawns": [] } ] }""", Map, "levels.json", "$.levels[0].loot.gold")]
    [InlineData("""{ "levels": [ { "sceneName": "scene1", "loot": { "gold": 5 }, "enemiesSpawns": [ { "enemy": "a/b", "count": 1 } ] } ] }""", Map, "levels.json", "$.levels[0].enemiesSpawns[0].enemy")]
    [InlineData("""{ "levels": [ { "sceneName": "scene1", "loot": { "gold": 5 }, "enemiesSpawns": [ { "enemy": "Goblin", "count": 0 } ] } ] }""", Map, "levels.json", "$.levels[0].enemiesSpawns[0].count")]
    [InlineData("""{ "levels": [ { "sceneName": "scene1", "races": "Elves", "loot": { "gold": 5 } } ] }""", Map, "levels.json", "$.levels[0].races")]
    [InlineData("""{ "levels": [ { "scene": "scene1" } ] }""", Map, "levels.json", "$.levels[0].scene")]
    public void A_bad_file_names_the_file_and_the_place(string levels, string map, string file, string path)
    {
        var e = Assert.Throws<ContentException>(() => CampaignContent.Parse(levels, map));
        Assert.Equal(file, e.File);
        // A prefix is enough, so the reported path may point deeper, for example to an element
        // inside the named array.
        Assert.StartsWith(path, e.JsonPath);
    }
}
