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
        // A folder where the file should be: no copy can take it, and none is said to be running.
        var dir = Directory.CreateTempSubdirectory("cv-lock-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FILE_NAME));
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(dir, out var held, out var why));
        Assert.Null(held);
        Assert.Contains("folder", why);
    }
}
