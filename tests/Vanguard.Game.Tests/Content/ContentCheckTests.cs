/*
 * Breaks the content files in temporary folders and checks that the game or a single reader
 * reports the fault by file and JSON path. CopyOfContent clones the whole shipped folder with one
 * edit, for tests that start a CampaignGame on it; WriteAlone writes one file by itself, for tests
 * of a single reader. The caller owns the folder either way and deletes it in a finally block.
 * Other tests hold the shipped files to having no problems and no undeclared files, and pin how a
 * declared name matches a path.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Tests.Campaign;

namespace Vanguard.Game.Tests.Content;

/// The shipped content folder with one file broken, started as a player would start the game.
public class ContentCheckTests
{
    /// <summary>
    /// Each row replaces the first occurrence of one text in one file, then gives the start of the
    /// expected error and a phrase from it. The file named in the error may differ from the one
    /// edited: renaming Saint in units.json is reported where army.json refers to it. A place may
    /// stop short, as in "$.roster[", when the index is not pinned, and an empty problem checks the
    /// place only. Texts that span lines must match the shipped file's line ends and indentation
    /// exactly.
    /// </summary>
    [Theory]
    // What a content author gets wrong, one row per kind: a misspelt key, a key given twice, a
    // missing field, a value of the wrong kind or out of range, a name another file does not hold,
    // and rules between values that each look fine alone.
    [InlineData("battle-scene.json", "\"columnsCount\": 6", "\"columnCount\": 9", "battle-scene.json: $.board.columnCount", "the keys here are position, linesCount, columnsCount")]
    [InlineData("crystals.json", "\"levels\": 4 }", "\"levels\": 4, \"glow\": true }", "crystals.json: $.crystals[0].glow", "is not a key here")]
    [InlineData("battle-scenery.json", "\"coarse\": 4", "\"coarser\": 4", "battle-scenery.json: $.terrain.coarser", "is not a key here")]
    [InlineData("battle-scene.json", "\"linesCount\": 5,", "\"linesCount\": 5, \"linesCount\": 7,", "battle-scene.json: $.board.linesCount", "is given twice")]
    [InlineData("battle-scene.json", "\"cellsDistance\": 2.4", "\"cellsDistance\": \"wide\"", "battle-scene.json: $.board.cellsDistance", "must be a number above 0 and at most 100, not \"wide\"")]
    [InlineData("levels.json", "\"startManaPoints\": 40, ", "", "levels.json: $.levels[0].startManaPoints", "is missing: expected a whole number from 0 to 10000")]
    [InlineData("levels.json", "\"count\": 1, \"second\": 8", "\"count\": 2000000000, \"second\": 8", "levels.json: $.levels[0].enemiesSpawns[0].count", "from 1 to 500, not 2000000000")]
    [InlineData("battle-scenery.json", "\"cell\": 2,", "\"cell\": 2000000000,", "battle-scenery.json: $.terrain.cell", "from 0.5 to 20")]
    [InlineData("levels.json", "\"enemiesSpawns\": [\n        {\"enemy\": \"Grunt\", \"count\": 1, \"second\": 8, \"ownerLevel\": 1, \"levelInArmy\": 1},\n        {\"enemy\": \"Grunt\", \"count\": 2, \"second\": 16, \"ownerLevel\": 1, \"levelInArmy\": 1}\n      ]", "\"enemiesSpawns\": []",
        "levels.json: $.levels[0].enemiesSpawns", "needs at least one enemy record, or its battle never ends")]
    [InlineData("levels.json", "{\"enemy\": \"Slinger\", \"count\": 2, \"second\": 21", "{\"enemy\": \"Slinger\", \"count\": 2, \"second\": 4", "levels.json: $.levels[1].enemiesSpawns[2].second", "must start at 10 or later")]
    [InlineData("levels.json", "\"sceneName\": \"scene1\"", "\"sceneName\": \"scene9\"", "levels.json: $.levels[0].sceneName", "names no battle scene 'scene9' of battle-scene.json")]
    [InlineData("battle-scene.json", "\"scene3\"]", "\"mapScene1\"]", "battle-scene.json: $.scenes[2]", "cannot name a battle scene")]
    [InlineData("crystals.json", "\"triggerRadius\": 0.9", "\"triggerRadius\": 1.2", "crystals.json: $.triggerRadius", "cells are 2.4 apart in battle-scene.json")]
    [InlineData("units.json", "\"name\": \"Saint\"", "\"name\": \"Sain\"", "army.json: $.roster[", "names no unit 'Saint' of units.json")]
    [InlineData("army.json", "\"rank\": \"Common\"", "\"rank\": \"Mythic\"", "army.json: $.roster[0].rank", "")]
    [InlineData("units.json", "\"maxHp\": 260", "\"maxHp\": -5", "units.json: $.units[0].maxHp", "must be a whole number from 1 to 100000, not -5")]
    [InlineData("levels.json", "\"enemy\": \"Grunt\"", "\"enemy\": \"Dragon\"", "levels.json: $.levels[0].enemiesSpawns[0].enemy", "names no unit 'Dragon' of units.json")]
    [InlineData("army.json", "{\"unit\": \"Knight\", \"rank\": \"Common\", \"level\": 1", "{\"unit\": \"Knight\", \"rank\": \"Rare\", \"level\": 3", "army.json: $.roster[0].rank", "looks Common")]
    [InlineData("army.json", "\"squad\": [\"Knight\", \"Archer\"", "\"squad\": [\"Archer\", \"Knight\"", "army.json: $.squad[0]", "this slot is Red")]
    [InlineData("units.json", "\"summon\": \"Skeleton\"", "\"summon\": \"Bones\"", "units.json: $.units[4].attack.summon", "names no unit 'Bones'")]
    // A challenge rule the game does not know, one a level names that the table lacks, a battle left
    // without a challenge, and a board a rule would leave with too few kinds.
    [InlineData("modes.json", "\"kind\": \"OneStar\"", "\"kind\": \"NoStars\"", "modes.json: $.rules[0].kind", "must be one of OneStar, NoColour, FastWaves")]
    [InlineData("modes.json", "\"rule\": \"chieftains\"", "\"rule\": \"chieftans\"", "modes.json: $.challenges[0].rule", "names no rule 'chieftans'")]
    [InlineData("modes.json", "{ \"level\": 3, \"rule\": \"brutes\", \"gold\": 140 },", "", "modes.json: $.challenges", "battle level 3 of levels.json has no challenge")]
    [InlineData("modes.json", "{ \"level\": 3, ", "{ \"level\": 2, ", "modes.json: $.challenges[2].level", "is not a battle")]
    [InlineData("crystals.json", "\"color\": \"Green\", \"look\": \"#3cb44b\", \"levels\": 4 },\n    { \"name\": \"YellowCrystal\", \"color\": \"Yellow\"",
        "\"color\": \"Red\", \"look\": \"#3cb44b\", \"levels\": 4 },\n    { \"name\": \"YellowCrystal\", \"color\": \"Red\"", "modes.json: $.rules[1].colour", "leaves 2 kinds of crystal")]
    public void A_broken_file_stops_the_start_naming_the_file_and_the_place(string file, string from, string to, string place, string problem)
    {
        // The copy keeps every other file intact, so rules that compare two files have both sides
        // to look at.
        var folder = CopyOfContent(file, from, to);
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it reads from.
            using var game = new CampaignGame(contentDir: folder);
            // Well past the moment the screen closes on good content.
            game.Host.RunSeconds(10);
            // The first problem found is the one named; later ones follow from it.
            var error = game.Log.Lines.First(l => l.StartsWith("Error: ", StringComparison.Ordinal));
            // Compared as a prefix, so the file and path must come first in the message, straight
            // after the log's own "Error: ".
            Assert.StartsWith("Error: " + place, error);
            Assert.Contains(problem, error);
            // The loading screen stays up, says the game stops there and which file is wrong.
            Assert.True(game.Loading.IsActive());
            Assert.Equal("The game cannot start", game.Loading.InfoText!.Content);
            Assert.Contains(place, game.Loading.LogText!.Content);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_battle_field_of_a_level_comes_from_its_file()
    {
        // Only x changes, from 5 to 7, so an end point taken from anywhere but this folder's file
        // would be 2 units off.
        var folder = CopyOfContent("battle-field.json", "\"endPoint\": [5, 0, -9]", "\"endPoint\": [7, 0, -9]");
        try
        {
            using var game = new CampaignGame(contentDir: folder, level: 0);
            game.StartToMap();
            // The spawner appears only once the battle field is built, so its points cannot be
            // read before then.
            game.Host.RunUntil(() => SpawnEnemies.Instance.Exists(), 600, "level 0's battle field is built");
            var board = GridManager1.Instance!;
            // The file gives the point relative to the board, so the board's position is taken off
            // before comparing. The small tolerance below allows for float rounding.
            var end = SpawnEnemies.Instance!.PointToGo!.Position - board.Transform.Position;
            Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(7, 0, -9), end) < 1e-4f, $"end point at {end}");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_shipped_files_pass_every_check_together()
    {
        var set = ContentSet.Read(ContentFiles.Default());
        // Selecting the messages makes a failure print what is wrong rather than type names.
        Assert.Empty(set.Problems.Select(p => p.Message));
        // Every file in the folder is declared, so none escapes the check.
        Assert.Empty(set.Strays);
    }

    [Fact]
    public void Every_content_file_refuses_a_key_it_does_not_know()
    {
        var files = ContentFiles.Default();
        // Walks the schema's own list, so a newly declared file is covered here without a new row.
        foreach (var file in ContentSchema.Files)
        {
            // A family by one of its files.
            var name = file.IsFamily ? files.AllJsonFiles().First(file.Matches) : file.Name;
            var text = files.ReadText(name);
            // The text after the first brace is kept, so { "a": 1 } becomes { "surplus": 1, "a": 1
            // }. This relies on the root being an object with at least one key, since the inserted
            // part ends in a comma.
            var folder = WriteAlone(name, "{ \"surplus\": 1," + text[(text.IndexOf('{') + 1)..]);
            try
            {
                // The folder holds nothing but this file, so the refusal has to come from reading
                // it alone, without the checks between files.
                var e = Assert.Throws<ContentException>(() => file.ReadFile(new ContentFiles(folder), name));
                Assert.Equal(name, e.File);
                Assert.EndsWith("$.surplus", e.JsonPath);
            }
            finally { Directory.Delete(folder, recursive: true); }
        }
    }

    /// <summary>
    /// The star stands for one file name that is not empty and lies directly in the folder: neither
    /// a deeper path nor a bare ".json" matches. The LevelsFile type is there only to construct the
    /// declaration, even for the lang rows.
    /// </summary>
    [Theory]
    [InlineData("lang/*.json", "lang/de.json", true)]
    [InlineData("lang/*.json", "lang/old/de.json", false)]
    [InlineData("lang/*.json", "lang/.json", false)]
    [InlineData("lang/*.json", "levels.json", false)]
    [InlineData("levels.json", "levels.json", true)]
    public void A_family_of_files_matches_its_folder_only(string declared, string path, bool matches)
        => Assert.Equal(matches, new ContentFile<LevelsFile>(declared, CampaignJsonContext.Default.LevelsFile).Matches(path));

    /// <summary>
    /// Returns the folder, not the file. The random part of its name keeps tests that run at the
    /// same time apart.
    /// </summary>
    private static string WriteAlone(string name, string text)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // A name may contain a folder of its own, as lang/de.json does, and writing a file does
        // not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return folder;
    }

    private static string CopyOfContent(string file, string from, string to)
    {
        var source = ContentFiles.Default().Folder;
        var folder = Path.Combine(Path.GetTempPath(), "cv-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Folders are made first because File.Copy does not create the ones missing from its
        // target path.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(source, dir)));
        foreach (var path in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.Copy(path, Path.Combine(folder, Path.GetRelativePath(source, path)));
        var target = Path.Combine(folder, file);
        var text = File.ReadAllText(target);
        // Only the first match is replaced, so a text that occurs many times, such as "maxHp":
        // 260, changes the earliest record. That is what the indexes in the expected paths rest
        // on.
        int i = text.IndexOf(from, StringComparison.Ordinal);
        // Without this, a row whose text has dropped out of the shipped file would fail with an
        // unhelpful range error in the slice below.
        Assert.True(i >= 0, $"'{from}' is in {file}");
        File.WriteAllText(target, text[..i] + to + text[(i + from.Length)..]);
        return folder;
    }
}
