using Vanguard.Engine.Platform;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Persistence;

public sealed class FolderSavedGamesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cv-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    private long _frame;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, "saves" + FolderSavedGames.EXTENSION);

    /// Pumps completions frame by frame until the callback has run.
    private T Await<T>(FolderSavedGames service, Action<Action<T>> request)
    {
        T? result = default;
        bool done = false;
        request(r => { result = r; done = true; });
        for (int i = 0; i < 1000 && !done; i++)
        {
            service.WaitForPendingWork();
            service.DeliverCompletions(++_frame);
        }
        Assert.True(done, "the service never completed");
        return result!;
    }

    private FolderSavedGames SignedIn()
    {
        var service = new FolderSavedGames(_folder, guest: false, _log);
        Assert.True(Await<bool>(service, service.SignIn));
        return service;
    }

    private (SavedGameStatus Status, SavedGameHandle? Handle) Open(FolderSavedGames service, string name = "saves")
        => Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open(name, (s, h) => done((s, h))));

    [Fact]
    public void A_commit_is_read_back_by_the_next_session_with_its_played_time_and_description()
    {
        using (var first = SignedIn())
        {
            var (status, handle) = Open(first);
            Assert.Equal(SavedGameStatus.Success, status);
            Assert.Equal((TimeSpan.Zero, 0), (handle!.TotalTimePlayed, Await<(SavedGameStatus, byte[])>(first, d => first.Read(handle, (s, b) => d((s, b)))).Item2.Length));
            Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(first, d => first.Commit(handle, TimeSpan.FromMinutes(5), "Saved game at noon", [1, 2, 3], d)));
        }
        Assert.Equal(["saves.save"], Directory.GetFiles(_folder).Select(Path.GetFileName));

        using var next = SignedIn();
        var (_, again) = Open(next);
        Assert.Equal((TimeSpan.FromMinutes(5), "Saved game at noon"), (again!.TotalTimePlayed, again.Description));
        var (readStatus, bytes) = Await<(SavedGameStatus, byte[])>(next, d => next.Read(again, (s, b) => d((s, b))));
        Assert.Equal(SavedGameStatus.Success, readStatus);
        Assert.Equal([1, 2, 3], bytes);
    }

    [Fact]
    public void Completions_come_in_a_later_frame()
    {
        using var service = new FolderSavedGames(_folder, guest: false, _log);
        bool done = false;
        service.DeliverCompletions(5);
        service.SignIn(_ => done = true);
        service.WaitForPendingWork();
        service.DeliverCompletions(5);
        Assert.False(done);
        service.DeliverCompletions(6);
        Assert.True(done);
    }

    [Fact]
    public void Of_conflicting_copies_the_longest_played_one_wins_and_the_others_are_kept_aside()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SavePath, FolderSavedGames.Encode(TimeSpan.FromHours(1), "here", [1]));
        File.WriteAllBytes(Path.Combine(_folder, "saves (conflicted copy).save"), FolderSavedGames.Encode(TimeSpan.FromHours(3), "there", [3]));
        File.WriteAllBytes(Path.Combine(_folder, "saves.sync-conflict-1.save"), FolderSavedGames.Encode(TimeSpan.FromHours(2), "elsewhere", [2]));
        File.WriteAllBytes(Path.Combine(_folder, "savesX.save"), FolderSavedGames.Encode(TimeSpan.FromHours(9), "another game", [9]));

        using var service = SignedIn();
        var (_, handle) = Open(service);
        Assert.Equal((TimeSpan.FromHours(3), "there"), (handle!.TotalTimePlayed, handle.Description));
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(SavePath), out _, out _, out var data));
        Assert.Equal([3], data);
        Assert.Equal(2, Directory.GetFiles(_folder, "*.resolved-*").Length);
        Assert.True(File.Exists(Path.Combine(_folder, "savesX.save")));
    }

    [Fact]
    public void A_copy_the_game_cannot_read_never_wins_and_is_kept_aside()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SavePath, FolderSavedGames.Encode(TimeSpan.FromHours(1), "here", [1]));
        File.WriteAllBytes(Path.Combine(_folder, "saves (conflicted copy).save"), FolderSavedGames.Encode(TimeSpan.FromHours(3), "there", [66]));

        using var service = SignedIn();
        var (_, handle) = Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open("saves", d => d[0] == 66 ? "a test says so" : null, (s, h) => done((s, h))));
        Assert.Equal((TimeSpan.FromHours(1), "here"), (handle!.TotalTimePlayed, handle.Description));
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(SavePath), out _, out _, out var data));
        Assert.Equal([1], data);
        var aside = Assert.Single(Directory.GetFiles(_folder, "*.unreadable-*"));
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(aside), out _, out _, out var kept));
        Assert.Equal([66], kept);

        // The file itself unreadable: it goes aside too, and the game opens empty.
        File.WriteAllBytes(SavePath, FolderSavedGames.Encode(TimeSpan.FromHours(5), "here", [66]));
        var (_, empty) = Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open("saves", d => d[0] == 66 ? "a test says so" : null, (s, h) => done((s, h))));
        Assert.Equal(TimeSpan.Zero, empty!.TotalTimePlayed);
        Assert.Equal(2, Directory.GetFiles(_folder, "*.unreadable-*").Length);
        Assert.True(_log.Contains("does not read"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_game_opens_empty()
    {
        Directory.CreateDirectory(_folder);
        var bytes = FolderSavedGames.Encode(TimeSpan.FromHours(1), "here", [1, 2, 3]);
        bytes[^40] ^= 0xFF;
        File.WriteAllBytes(SavePath, bytes);

        using var service = SignedIn();
        var (status, handle) = Open(service);
        Assert.Equal((SavedGameStatus.Success, TimeSpan.Zero), (status, handle!.TotalTimePlayed));
        Assert.False(File.Exists(SavePath));
        Assert.Single(Directory.GetFiles(_folder, "saves.save.damaged-*"));
        Assert.True(_log.Contains("is damaged"));
    }

    [SkippableTheory]
    [InlineData("named pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("huge file")]
    public void A_file_that_is_no_saved_game_is_moved_aside_without_being_read(string odd)
    {
        Skip.If(OperatingSystem.IsWindows() && odd != "huge file", $"{odd}: a Unix file kind");
        Directory.CreateDirectory(_folder);
        switch (odd)
        {
            case "named pipe":
                using (var p = System.Diagnostics.Process.Start("mkfifo", SavePath)) p.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SavePath, "/dev/zero");
                break;
            default:
                using (var f = File.Create(SavePath)) f.SetLength(64L * 1024 * 1024); // sparse: no disk used
                break;
        }

        using var service = SignedIn();
        var (status, handle) = Open(service);

        Assert.Equal((SavedGameStatus.Success, TimeSpan.Zero), (status, handle!.TotalTimePlayed));
        Assert.Single(Directory.GetFileSystemEntries(_folder, "saves.save.damaged-*"));
        Assert.True(_log.Contains("is damaged ("), string.Join("\n", _log.Lines));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // skipped there
    public void The_cloud_folder_and_its_saved_games_are_private_to_the_user()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's: Windows keeps a user's folders private by their access lists");
        using (var service = SignedIn())
        {
            var (_, handle) = Open(service);
            Await<SavedGameStatus>(service, d => service.Commit(handle!, TimeSpan.FromMinutes(1), "x", [1], d));
        }
        Assert.Equal(Vanguard.Engine.Storage.DataFiles.PRIVATE_FOLDER, File.GetUnixFileMode(_folder));
        Assert.Equal(Vanguard.Engine.Storage.DataFiles.PRIVATE_FILE, File.GetUnixFileMode(SavePath));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_write_are_cleared_once_stale()
    {
        Directory.CreateDirectory(_folder);
        var stale = SavePath + ".0123.tmp";
        var live = SavePath + ".4567.tmp";
        File.WriteAllBytes(stale, [1]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllBytes(live, [2]);

        using var service = SignedIn();
        Open(service);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live));
    }

    [Theory]
    [InlineData("../saves")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("c:\\x")]
    [InlineData("saves.save")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        using var service = SignedIn();
        Assert.Throws<ArgumentException>(() => service.Open(name, (_, _) => { }));
    }

    [Fact]
    public void Sign_in_fails_for_guests_and_unusable_folders_and_nothing_opens_then()
    {
        using var guest = new FolderSavedGames(_folder, guest: true, _log);
        Assert.False(Await<bool>(guest, guest.SignIn));
        Assert.Throws<InvalidOperationException>(() => guest.Open("saves", (_, _) => { }));

        var file = Path.Combine(Path.GetTempPath(), "cv-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            using var blocked = new FolderSavedGames(file, guest: false, _log);
            Assert.False(Await<bool>(blocked, blocked.SignIn));
        }
        finally { File.Delete(file); }

        using var none = new FolderSavedGames(null, guest: false, _log);
        Assert.False(Await<bool>(none, none.SignIn));
    }
}
