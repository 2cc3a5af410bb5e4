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
        foreach (var path in Directory.GetFiles(source)) File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
        var target = Path.Combine(folder, file);
        var text = File.ReadAllText(target);
        int i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"'{from}' is in {file}");
        File.WriteAllText(target, text[..i] + to + text[(i + from.Length)..]);
        return folder;
    }
}
