/*
 * Checks the lock file that keeps a data folder to one running copy of the game. Each test calls
 * DataFolderLock.TryAcquire on a fresh temporary folder, within this one process, and compares the
 * outcome with the lock or the reason handed back. A lock holds the folder until it is disposed,
 * so the order of Dispose, MarkClosed and the next TryAcquire is what decides each result.
 */
namespace Vanguard.Desktop.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void One_copy_holds_the_folder_and_the_next_start_learns_how_the_last_run_ended()
    {
        var dir = Directory.CreateTempSubdirectory("cv-lock-").FullName;
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir, out var first, out _));
        Assert.Null(first!.Previous);

        Assert.Equal(DataFolderLock.Outcome.HeldByAnotherCopy, DataFolderLock.TryAcquire(dir, out var second, out var why));
        Assert.Null(second);
        Assert.Contains("another copy", why);

        // The first run ends without marking a clean close, as a kill would leave it.
        first.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir, out var third, out _));
        // The third start reads what the first left behind. Without MarkClosed before Dispose that
        // counts as an abnormal end; with it, as done here, the fourth start sees a clean one.
        Assert.True(third!.LastRunEndedAbnormally, third.Previous);
        third.MarkClosed();
        third.Dispose();

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir, out var fourth, out _));
        Assert.False(fourth!.LastRunEndedAbnormally, fourth.Previous);
        fourth.Dispose();
    }

    [Fact]
    public void A_lock_file_that_cannot_be_taken_is_not_mistaken_for_a_copy_in_use()
    {
        // A folder where the file should be: no copy can lock it, and none is said to be running.
        var dir = Directory.CreateTempSubdirectory("cv-lock-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FILE_NAME));
        Assert.Equal(DataFolderLock.Outcome.CannotLock, DataFolderLock.TryAcquire(dir, out var held, out var why));
        Assert.Null(held);
        Assert.Contains("folder", why);
    }

    [SkippableFact]
    public void A_link_in_place_of_the_lock_is_moved_aside_and_the_lock_still_keeps_a_second_copy_out()
    {
        Skip.If(OperatingSystem.IsWindows(), "a link to a device is Unix's");
        var dir = Directory.CreateTempSubdirectory("cv-lock-").FullName;
        var path = Path.Combine(dir, DataFolderLock.FILE_NAME);
        File.CreateSymbolicLink(path, "/dev/null");

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir, out var first, out var why));
        // The first lock has to stay held through this block, or the second attempt would succeed.
        using (first)
        {
            Assert.Contains("was a symbolic link to \"/dev/null\"", Assert.Single(first!.Notes));
            Assert.Equal(DataFolderLock.Outcome.HeldByAnotherCopy, DataFolderLock.TryAcquire(dir, out var second, out _));
            Assert.Null(second);
        }
        // The lock path is no longer a link, and the link itself survives under a lock.link-* name
        // with its target intact: it was renamed, not deleted.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("/dev/null", new FileInfo(Assert.Single(Directory.GetFiles(dir, "lock.link-*"))).LinkTarget);
    }
}
