/*
 * Checks which content files count towards the fingerprint by hashing a copy of the content before
 * and after one file is changed.
 */
using Vanguard.Game.Content;
using Vanguard.Game.Replays;

namespace Vanguard.Game.Tests.Replays;

public class ContentFingerprintTests
{
    // A copy of the game's content with one file touched: the replays must refuse exactly the
    // changes that can change a battle.
    [Theory]
    [InlineData("levels.json", true)]
    [InlineData("units.json", true)]
    [InlineData("battle-scene.json", true)]
    [InlineData("map.json", false)]
    [InlineData("map-scenery.json", false)]
    [InlineData("lang/de.json", false)]
    public void Only_a_file_that_can_change_a_battle_changes_the_fingerprint(string file, bool changes)
    {
        using var copy = new TempFolder();
        var source = ContentFiles.Default().Folder;
        foreach (var name in new ContentFiles(source).AllJsonFiles())
        {
            var to = Path.Combine(copy.Path, name);
            // A name can include a folder, as lang/de.json does, and File.Copy does not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, name), to);
        }
        var before = new ContentFingerprint(new ContentFiles(copy.Path)).Hash;
        // White space after the end leaves the JSON's values as they were, so the fingerprint has
        // to follow a file's text and not its parsed values.
        File.AppendAllText(Path.Combine(copy.Path, file), "\n ");
        var after = new ContentFingerprint(new ContentFiles(copy.Path)).Hash;
        Assert.Equal(changes, !before.AsSpan().SequenceEqual(after));
    }
}
