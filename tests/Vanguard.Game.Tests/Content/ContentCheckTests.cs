using Vanguard.Engine;
using Vanguard.Game.Content;
using Vanguard.Game.Tests.Campaign;

namespace Vanguard.Game.Tests.Content;

/// The shipped content folder with one file broken, started as a player would start the game.
public class ContentCheckTests
{
    [Theory]
    [InlineData("units.json", "\"name\": \"Saint\"", "\"name\": \"Sain\"", "army.json: $.roster[", "names no unit 'Saint' of units.json")]
    [InlineData("army.json", "\"rank\": \"Common\"", "\"rank\": \"Mythic\"", "army.json: $.roster[0].rank", "")]
    [InlineData("units.json", "\"maxHp\": 260", "\"maxHp\": -5", "units.json: $.units[0].maxHp", "must be above 0")]
    [InlineData("levels.json", "\"enemy\": \"Grunt\"", "\"enemy\": \"Dragon\"", "levels.json: $.levels[0].enemiesSpawns[0].enemy", "names no unit 'Dragon' of units.json")]
    [InlineData("army.json", "{\"unit\": \"Knight\", \"rank\": \"Common\", \"level\": 1", "{\"unit\": \"Knight\", \"rank\": \"Rare\", \"level\": 3", "army.json: $.roster[0].rank", "looks Common")]
    [InlineData("army.json", "\"squad\": [\"Knight\", \"Archer\"", "\"squad\": [\"Archer\", \"Knight\"", "army.json: $.squad[0]", "this slot is Red")]
    [InlineData("units.json", "\"summon\": \"Skeleton\"", "\"summon\": \"Bones\"", "units.json: $.units[4].attack.summon", "names no unit 'Bones'")]
    public void A_broken_file_stops_the_start_naming_the_file_and_the_place(string file, string from, string to, string place, string problem)
    {
        var folder = CopyOfContent(file, from, to);
        try
        {
            using var game = new CampaignGame(contentDir: folder);
            game.Host.RunFrames(30);
            // The first problem found is the one named; later ones follow from it.
            var error = game.Log.Lines.First(l => l.StartsWith("Error: ", StringComparison.Ordinal));
            Assert.StartsWith("Error: " + place, error);
            Assert.Contains(problem, error);
            // The loading screen stays up and says which file is wrong.
            Assert.True(game.Loading.IsActive());
            Assert.Contains(place, game.Loading.LogText!.Content);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_battle_field_of_a_level_comes_from_its_file()
    {
        var folder = CopyOfContent("battle-field.json", "\"endPoint\": [5, 0, -9]", "\"endPoint\": [7, 0, -9]");
        try
        {
            using var game = new CampaignGame(contentDir: folder, level: 0);
            game.StartToMap();
            game.Host.RunUntil(() => SpawnEnemies.Instance.Exists(), 600, "level 0's battle field is built");
            var board = GridManager1.Instance!;
            var end = SpawnEnemies.Instance!.PointToGo!.Position - board.Transform.Position;
            Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(7, 0, -9), end) < 1e-4f, $"end point at {end}");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_shipped_files_pass_every_check_together()
    {
        var files = ContentFiles.Default();
        var combat = CombatContent.Load(files);
        ContentLinks.Check(CampaignContent.Load(files), ArmyContent.Read(files), combat);
    }

    private static string CopyOfContent(string file, string from, string to)
    {
        var source = ContentFiles.Default().Folder;
        var folder = Path.Combine(Path.GetTempPath(), "cv-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(source, dir)));
        foreach (var path in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.Copy(path, Path.Combine(folder, Path.GetRelativePath(source, path)));
        var target = Path.Combine(folder, file);
        var text = File.ReadAllText(target);
        int i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"'{from}' is in {file}");
        File.WriteAllText(target, text[..i] + to + text[(i + from.Length)..]);
        return folder;
    }
}
