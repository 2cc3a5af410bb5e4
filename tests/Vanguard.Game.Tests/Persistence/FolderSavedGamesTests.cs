/*
 * Tests a saved-game service that keeps its data as files in an ordinary folder, one that sync
 * tools and other programs may also write to. A test prepares files in its own temporary folder,
 * signs in, opens a saved game and then checks the status, the files left behind and the log. The
 * service answers through callbacks that run only when DeliverCompletions is called for a later
 * frame, so Await drives it by hand and turns the callback into a return value. Sign-in has to
 * succeed before Open, and Read and Commit need the handle that Open returns.
 */
using Vanguard.Engine.Platform;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Persistence;

public sealed class FolderSavedGamesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder name of its own. The
    /// folder is not created here: some tests leave that to the service, and others never need it,
    /// which is why Dispose checks first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cv-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Shared by the services a test creates one after another, so the frame number given to them
    /// keeps rising.
    /// </summary>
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
        // The bound turns a lost callback into a failed assertion instead of an endless loop.
        // Waiting for the pending work before each delivery keeps the result independent of disk
        // speed.
        for (int i = 0; i < 1000 && !done; i++)
        {
            service.WaitForPendingWork();
            service.DeliverCompletions(++_frame);
        }
        Assert.True(done, "the service never completed");
        return result!;
    }

    /// <summary>
    /// The caller owns the returned service and must dispose it, which also ends the session before
    /// another one starts on the same folder.
    /// </summary>
    private FolderSavedGames SignedIn()
    {
        var service = new FolderSavedGames(_folder, guest: false, _log);
        Assert.True(Await<bool>(service, service.SignIn));
        return service;
    }

    /// <summary>
    /// Packs the status and the handle into one tuple, because Await takes a callback with a single
    /// value.
    /// </summary>
    private (SavedGameStatus Status, SavedGameHandle? Handle) Open(FolderSavedGames service, string name = "saves")
        => Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open(name, (s, h) => done((s, h))));

    [Fact]
    public void A_commit_is_read_back_by_the_next_session_with_its_played_time_and_description()
    {
        using (var first = SignedIn())
        {
            var (status, handle) = Open(first);
            Assert.Equal(SavedGameStatus.Success, status);
            // A saved game that does not exist yet opens with success, no played time and zero
            // bytes, not with an error.
            Assert.Equal((TimeSpan.Zero, 0), (handle!.TotalTimePlayed, Await<(SavedGameStatus, byte[])>(first, d => first.Read(handle, (s, b) => d((s, b)))).Item2.Length));
            Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(first, d => first.Commit(handle, TimeSpan.FromMinutes(5), "Saved game at noon", [1, 2, 3], d)));
        }
        // The single remaining name shows that the commit left no temporary file beside the save.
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
        // Tells the service that frame 5 is current. The sign-in is finished by the time 5 is
        // delivered again, so only the frame rule can hold its callback back until 6.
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
        // The copies have 1, 3 and 2 hours, so the 3-hour one must end up under the main name and
        // the two others are renamed. savesX has 9 hours and would win if a shared beginning of
        // the name were enough to count as a copy.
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
        // The extra argument checks the content: it returns null for data the game can read and a
        // reason for data it cannot. Here a first byte of 66 means unreadable, so the 3-hour copy
        // loses to the 1-hour file in spite of its longer time.
        var (_, handle) = Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open("saves", d => d[0] == 66 ? "a test says so" : null, (s, h) => done((s, h))));
        Assert.Equal((TimeSpan.FromHours(1), "here"), (handle!.TotalTimePlayed, handle.Description));
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(SavePath), out _, out _, out var data));
        Assert.Equal([1], data);
        var aside = Assert.Single(Directory.GetFiles(_folder, "*.unreadable-*"));
        // The rejected copy is only renamed. It still decodes and its bytes are intact, so nothing
        // is lost by setting it aside.
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(aside), out _, out _, out var kept));
        Assert.Equal([66], kept);

        // The file itself unreadable: it goes aside too, and the game opens empty.
        File.WriteAllBytes(SavePath, FolderSavedGames.Encode(TimeSpan.FromHours(5), "here", [66]));
        var (_, empty) = Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open("saves", d => d[0] == 66 ? "a test says so" : null, (s, h) => done((s, h))));
        Assert.Equal(TimeSpan.Zero, empty!.TotalTimePlayed);
        // One file from the rejected copy and one from the main file.
        Assert.Equal(2, Directory.GetFiles(_folder, "*.unreadable-*").Length);
        Assert.True(_log.Contains("does not read"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_game_opens_empty()
    {
        Directory.CreateDirectory(_folder);
        var bytes = FolderSavedGames.Encode(TimeSpan.FromHours(1), "here", [1, 2, 3]);
        // Flips the bits of one byte and leaves the length as it was, so the damage can be found
        // only from the content.
        bytes[^40] ^= 0xFF;
        File.WriteAllBytes(SavePath, bytes);

        using var service = SignedIn();
        var (status, handle) = Open(service);
        // Damage is no reason to refuse the open. The player gets an empty saved game with status
        // Success, and the old file stays on disk under another name.
        Assert.Equal((SavedGameStatus.Success, TimeSpan.Zero), (status, handle!.TotalTimePlayed));
        Assert.False(File.Exists(SavePath));
        Assert.Single(Directory.GetFiles(_folder, "saves.save.damaged-*"));
        Assert.True(_log.Contains("is damaged"));
    }

    /// The folder's entries other than the game's own set-aside files: kind, bytes and mode, to prove that none changed.
    private Dictionary<string, (string Kind, string Bytes, UnixFileMode Mode)> Entries()
    {
        var seen = new Dictionary<string, (string, string, UnixFileMode)>();
        foreach (var entry in Directory.GetFileSystemEntries(_folder))
        {
            var name = Path.GetFileName(entry);
            var info = new FileInfo(entry);
            // Links and special files are sorted out before any content is read, because reading
            // would follow the link, wait on a named pipe or run without end on /dev/zero. A
            // caller that expects the game to rewrite its own save removes that key before it
            // compares.
            if (info.LinkTarget is { } target) seen[name] = ("link to " + target, "", 0);
            else if (Vanguard.Engine.Storage.DataFiles.KindOf(entry) != Vanguard.Engine.Storage.DataFileKind.Regular) seen[name] = ("special", "", 0);
            else seen[name] = ("file", Convert.ToHexString(File.ReadAllBytes(entry)), OperatingSystem.IsWindows() ? 0 : File.GetUnixFileMode(entry));
        }
        return seen;
    }

    [Fact]
    public void In_a_shared_folder_only_the_games_own_files_are_read_moved_or_deleted()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SavePath, FolderSavedGames.Encode(TimeSpan.FromHours(1), "here", [1]));
        // Names a sync tool or a backup program might give its own files.
        foreach (var other in (string[])["saves.save.my-backup.tmp", "saves.save.2026-12-31.tmp", "saves (1).save", "saves_backup_by_othertool.save"])
        {
            var file = Path.Combine(_folder, other);
            File.WriteAllText(file, "another program's " + other);
            // An age of two hours rules out the excuse that the files were too fresh to touch:
            // temporary files of the game's own are already cleared at one hour.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-2));
        }
        var before = Entries();
        before.Remove("saves.save");

        using (var service = SignedIn())
        {
            var (status, handle) = Open(service);
            Assert.Equal((SavedGameStatus.Success, TimeSpan.FromHours(1)), (status, handle!.TotalTimePlayed));
            Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(service, d => service.Commit(handle, TimeSpan.FromHours(2), "x", [2], d)));
        }

        var after = Entries();
        after.Remove("saves.save");
        Assert.Equal(before, after);
        // "saves (1).save" has the name of a conflicting copy but not the content of one, so it
        // must be reported and left alone.
        Assert.True(_log.Contains("saves (1).save") && _log.Contains("left as it is"), string.Join("\n", _log.Lines));
    }

    public static TheoryData<string> ForeignSaves => new() { "another program's text", "named pipe", "link to /dev/zero", "link to a file elsewhere", "dangling link" };

    [SkippableTheory]
    [MemberData(nameof(ForeignSaves))]
    public void A_saved_games_name_taken_by_another_programs_file_is_left_and_the_folder_refused(string foreign)
    {
        // Only the plain text case runs on Windows; the others need Unix pipes or links.
        Skip.If(OperatingSystem.IsWindows() && foreign != "another program's text", $"{foreign}: a Unix file kind");
        Directory.CreateDirectory(_folder);
        // Lies outside the saves folder, so a write that follows the link would change it.
        var elsewhere = Path.Combine(Path.GetTempPath(), "cv-elsewhere-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(elsewhere, "someone's notes");
        try
        {
            switch (foreign)
            {
                case "named pipe":
                    // Opening a pipe that nobody writes to would block, so the service has to look
                    // at the kind of file before it reads.
                    using (var p = System.Diagnostics.Process.Start("mkfifo", SavePath)) p.WaitForExit();
                    break;
                case "link to /dev/zero": File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
                case "link to a file elsewhere": File.CreateSymbolicLink(SavePath, elsewhere); break;
                case "dangling link": File.CreateSymbolicLink(SavePath, elsewhere + ".none"); break;
                default: File.WriteAllText(SavePath, "a file of another program that took the name"); break;
            }
            var before = Entries();

            using (var service = SignedIn())
            {
                var (status, handle) = Open(service);
                Assert.Equal(SavedGameStatus.InternalError, status);
                Assert.Null(handle);
                // The refusal holds for a second open too, yet the log check below finds a single
                // line: the message must not repeat with each attempt.
                Assert.Equal(SavedGameStatus.InternalError, Open(service).Status);
            }

            Assert.Equal(before, Entries());
            Assert.Equal("someone's notes", File.ReadAllText(elsewhere));
            // Writing through the dangling link would have created its target.
            Assert.False(File.Exists(elsewhere + ".none"));
            var said = Assert.Single(_log.Lines, l => l.Contains("cannot be used for saves"));
            Assert.Contains(SavePath, said);
            Assert.Contains("left as it is", said);
        }
        finally { File.Delete(elsewhere); }
    }

    [Fact]
    public void A_huge_saved_game_of_ours_is_moved_aside_without_being_read()
    {
        Directory.CreateDirectory(_folder);
        using (var f = File.Create(SavePath))
        {
            // The file begins as a valid save and is then stretched to 64 MiB with zeros. Its
            // start identifies it as the game's own, so it may be moved, and the log line checked
            // below shows that its size was the reason.
            f.Write(FolderSavedGames.Encode(TimeSpan.FromHours(1), "here", [1]));
            f.SetLength(64L * 1024 * 1024); // sparse: no disk used
        }

        using var service = SignedIn();
        var (status, handle) = Open(service);

        Assert.Equal((SavedGameStatus.Success, TimeSpan.Zero), (status, handle!.TotalTimePlayed));
        Assert.Single(Directory.GetFileSystemEntries(_folder, "saves.save.damaged-*"));
        Assert.True(_log.Contains("bytes, more than"), string.Join("\n", _log.Lines));
    }

    [Fact]
    public void Files_set_aside_at_every_start_keep_only_the_newest_five_of_each_kind()
    {
        Directory.CreateDirectory(_folder);
        // Another program's file that only looks set aside is no file of ours.
        var lookalike = Path.Combine(_folder, "saves.save.damaged-20200101-000000");
        File.WriteAllText(lookalike, "not ours");
        // Eight starts each set aside one damaged and one unreadable file. With five kept of each
        // kind, starts 0 to 2 are gone and 3 to 7 remain.
        for (int start = 0; start < 8; start++)
        {
            // Each start finds a damaged file of ours and a copy that does not read.
            var damaged = FolderSavedGames.Encode(TimeSpan.FromHours(1), $"damaged {start}", [1]);
            damaged[^1] ^= 0xFF;
            File.WriteAllBytes(SavePath, damaged);
            File.WriteAllBytes(Path.Combine(_folder, "saves (conflicted copy).save"), FolderSavedGames.Encode(TimeSpan.FromHours(3), $"unreadable {start}", [66]));
            // Disposed at the end of each pass, so each pass counts as a separate session.
            using var service = SignedIn();
            Await<(SavedGameStatus, SavedGameHandle?)>(service, done => service.Open("saves", d => d[0] == 66 ? "a test says so" : null, (s, h) => done((s, h))));
        }

        // The description starts after the magic, the played time and its length.
        static string Description(string file) => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file), 20, 9);
        // "damaged" plus a blank and one digit is 9 bytes, the length that Description reads; more
        // than ten starts would need a longer one. The lookalike is left out because it has no
        // such layout.
        var damagedLeft = Directory.GetFiles(_folder, "saves.save.damaged-*").Where(f => f != lookalike).Select(Description).Order();
        Assert.Equal(["damaged 3", "damaged 4", "damaged 5", "damaged 6", "damaged 7"], damagedLeft);
        Assert.Equal(5, Directory.GetFiles(_folder, "*.unreadable-*").Length);
        Assert.Equal("not ours", File.ReadAllText(lookalike));
        Assert.True(_log.Contains("removed 1 older"), string.Join("\n", _log.Lines));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // skipped there
    public void The_cloud_folder_and_its_saved_games_are_private_to_the_user()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's: Windows keeps a user's folders private by their access lists");
        using (var service = SignedIn())
        {
            // The test does not create the folder beforehand, so the modes checked below are those
            // the service itself has set.
            var (_, handle) = Open(service);
            Await<SavedGameStatus>(service, d => service.Commit(handle!, TimeSpan.FromMinutes(1), "x", [1], d));
        }
        Assert.Equal(Vanguard.Engine.Storage.DataFiles.PRIVATE_FOLDER, File.GetUnixFileMode(_folder));
        Assert.Equal(Vanguard.Engine.Storage.DataFiles.PRIVATE_FILE, File.GetUnixFileMode(SavePath));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_write_are_cleared_once_stale_and_only_the_games_own()
    {
        Directory.CreateDirectory(_folder);
        // Writes a file under the service's own pattern for temporary names, or under the given
        // name, and dates it back by hoursAgo. The process number goes only into the name, so no
        // such process has to exist.
        string Temp(int pid, string content, double hoursAgo, string? name = null)
        {
            var path = Path.Combine(_folder, name ?? FolderSavedGames.TemporaryName("saves.save", pid, Guid.NewGuid().ToString("N")));
            File.WriteAllText(path, content);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursAgo));
            return path;
        }
        var stale = Temp(4242, "CVSAVE01 half written", 1);
        // A write killed before its first byte leaves an empty file. With a name of the game's own
        // and enough age, it is cleared as well.
        var staleEmpty = Temp(4243, "", 1);
        var live = Temp(4244, "CVSAVE01 being written", 0);
        var staleNotOurs = Temp(4245, "a file of someone else", 1);
        var likeOurs = Temp(0, "x", 1, "saves.save.0123.tmp");

        using var service = SignedIn();
        Open(service);
        // Clearing needs three things together: the game's name pattern, content that is empty or
        // starts like a save, and age. The last three files each lack one of them and stay.
        Assert.Equal((false, false, true, true, true),
            (File.Exists(stale), File.Exists(staleEmpty), File.Exists(live), File.Exists(staleNotOurs), File.Exists(likeOurs)));
    }

    /// <summary>
    /// The name is given without extension, so "saves.save" is refused along with paths and the
    /// empty name. The backslash case must fail on Unix too, where it would be a legal file name.
    /// </summary>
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
        // Open throws at once and does not report through the callback, so no frames are pumped
        // here.
        Assert.Throws<ArgumentException>(() => service.Open(name, (_, _) => { }));
    }

    [Fact]
    public void Sign_in_fails_for_guests_and_unusable_folders_and_nothing_opens_then()
    {
        // The folder path is a usable one, so the guest flag alone makes the sign-in fail.
        using var guest = new FolderSavedGames(_folder, guest: true, _log);
        Assert.False(Await<bool>(guest, guest.SignIn));
        Assert.Throws<InvalidOperationException>(() => guest.Open("saves", (_, _) => { }));

        var file = Path.Combine(Path.GetTempPath(), "cv-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            // A path that names an existing file and a null path must both give false through the
            // callback and not an exception.
            using var blocked = new FolderSavedGames(file, guest: false, _log);
            Assert.False(Await<bool>(blocked, blocked.SignIn));
        }
        finally { File.Delete(file); }

        using var none = new FolderSavedGames(null, guest: false, _log);
        Assert.False(Await<bool>(none, none.SignIn));
    }
}
