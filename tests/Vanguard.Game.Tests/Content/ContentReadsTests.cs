/*
 * Shows that ContentReads keeps a successful read for the life of one world and does not turn a
 * failed one into a success. The test reads a good file, deletes it and reads again through the
 * same world, then reads a broken file twice, and last tries the deleted file through a second
 * world.
 */
using Vanguard.Engine.Hosting;
using Vanguard.Game.Content;

namespace Vanguard.Game.Tests.Content;

public class ContentReadsTests
{
    [Fact]
    public void A_file_read_again_and_again_is_read_once_and_a_broken_one_fails_every_time_with_its_name()
    {
        var folder = Directory.CreateTempSubdirectory("cv-content-reads-");
        try
        {
            var shipped = ContentFiles.Default();
            var name = ContentSchema.BattleField.Name;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder.FullName, name))!);
            File.Copy(Path.Combine(shipped.Folder, name), Path.Combine(folder.FullName, name));
            File.WriteAllText(Path.Combine(folder.FullName, "broken.json"), "{ \"spawnPoints\": [ ");
            var files = new ContentFiles(folder.FullName);
            using var host = new HeadlessHost();
            var reads = ContentReads.Of(host.World);

            var first = reads.Read(ContentSchema.BattleField, files, name);
            // With the file gone, the second read can only succeed from memory, and must return
            // the same object.
            File.Delete(Path.Combine(folder.FullName, name));
            Assert.Same(first, reads.Read(ContentSchema.BattleField, files, name));
            for (int i = 0; i < 2; i++)
            {
                var e = Assert.Throws<ContentException>(() => reads.Read(ContentSchema.BattleField, files, "broken.json"));
                Assert.Contains("broken.json", e.Message);
            }
            // Another game reads for itself.
            using var other = new HeadlessHost();
            // This world has nothing remembered, so it goes to the missing file and fails.
            Assert.ThrowsAny<Exception>(() => ContentReads.Of(other.World).Read(ContentSchema.BattleField, files, name));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
