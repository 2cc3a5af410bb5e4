/*
 * Runs DataFiles against real files in new temporary folders: telling file kinds apart, refusing
 * odd or oversized files, setting private modes and releasing locks. Each test makes its own
 * folder through Folder, sets up the files with plain System.IO calls or small native helpers, and
 * then checks what DataFiles returns, throws or leaves on disk. Tests that depend on Unix files,
 * modes or handles skip themselves on Windows before touching any of these.
 */
using System.Diagnostics;
using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Tests.Storage;

public class DataFilesTests
{
    private static string Folder() => Directory.CreateTempSubdirectory("cv-files-").FullName;

    /// <summary>
    /// Runs the mkfifo program and reports whether it exited with 0. If the program can't be
    /// started, Process.Start throws Win32Exception, which becomes false, so the caller's assertion
    /// fails with its own message.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableFact]
    public void Pipes_devices_and_links_are_told_from_regular_files_without_opening_them()
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes, device files and their links are Unix files");
        var dir = Folder();
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "x");
        var pipe = Path.Combine(dir, "pipe");
        Assert.True(MakeFifo(pipe), "mkfifo is there");
        // Reading this device never reaches an end, and opening a pipe can block until the other
        // side is opened. A check that opened its target could therefore hang the test.
        File.CreateSymbolicLink(Path.Combine(dir, "zero"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(dir, "to-file"), file);
        File.CreateSymbolicLink(Path.Combine(dir, "dangling"), Path.Combine(dir, "nothing"));

        // Each link names the other, so following them never arrives at a file. The first can be
        // made before its target exists, because a link only stores a path.
        File.CreateSymbolicLink(Path.Combine(dir, "loop-a"), Path.Combine(dir, "loop-b"));
        File.CreateSymbolicLink(Path.Combine(dir, "loop-b"), Path.Combine(dir, "loop-a"));

        // A link is a link, whatever it leads to; its words say where to.
        (DataFileKind, string) Kind(string name) => (DataFiles.KindOf(Path.Combine(dir, name), out var what), what);
        Assert.Equal((DataFileKind.Regular, "file"), Kind("file"));
        Assert.Equal((DataFileKind.Other, "named pipe"), Kind("pipe"));
        // Combining with an empty name gives the folder's own path, so this asks about dir itself.
        Assert.Equal((DataFileKind.Directory, "folder"), Kind(""));
        Assert.Equal((DataFileKind.Missing, "missing"), Kind("nothing"));
        Assert.Equal((DataFileKind.Link, $"symbolic link to \"{file}\" (a file)"), Kind("to-file"));
        Assert.Equal((DataFileKind.Link, "symbolic link to \"/dev/zero\" (a character device)"), Kind("zero"));
        Assert.Equal(DataFileKind.Link, DataFiles.KindOf(Path.Combine(dir, "dangling")));
        Assert.Contains("to nothing", Kind("dangling").Item2);
        Assert.Contains("loop of symbolic links", Kind("loop-a").Item2);

        // None blocks, reads for ever or is reached through a link: each is refused with its name.
        foreach (var odd in (string[])["pipe", "zero", "to-file", "dangling", "loop-a"])
        {
            var path = Path.Combine(dir, odd);
            var words = Kind(odd).Item2;
            // The message must hold the very words KindOf gave, so a refusal tells the user what
            // stands in the file's place.
            Assert.Contains(words, Assert.Throws<IOException>(() => DataFiles.ReadAllBytes(path, 100)).Message);
            Assert.Contains(words, Assert.Throws<IOException>(() => DataFiles.OpenAppend(path)).Message);
            Assert.Contains(words, Assert.Throws<IOException>(() => DataFiles.OpenOrCreate(path)).Message);
        }
        // The append and create calls above were aimed at links to this file and to a missing one.
        // Unchanged content and no new file show that neither call went through a link.
        Assert.Equal("x", File.ReadAllText(file));
        Assert.False(File.Exists(Path.Combine(dir, "nothing")), "a dangling link made its target");
    }

    [Fact]
    public void A_file_over_its_limit_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Folder(), "big");
        File.WriteAllBytes(path, new byte[1001]);
        // The limit is inclusive: 1001 bytes are refused at a limit of 1000 and read in full at
        // 1001. The error names the actual size.
        Assert.Contains("1001 bytes", Assert.Throws<IOException>(() => DataFiles.ReadAllBytes(path, 1000)).Message);
        Assert.Equal(1001, DataFiles.ReadAllBytes(path, 1001).Length);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // skipped there
    public void Folders_and_files_are_made_private_to_the_user()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's: Windows keeps a user's folders private by their access lists");
        var root = Folder();
        // Neither "a" nor "b" exists yet, so CreateFolder has to make the parent as well.
        var folder = Path.Combine(root, "a", "b");
        DataFiles.CreateFolder(folder);
        Assert.Equal(DataFiles.PRIVATE_FOLDER, File.GetUnixFileMode(folder));
        var log = Path.Combine(folder, "log.txt");
        // Opened and closed at once: only the mode the file is created with matters here.
        using (DataFiles.OpenAppend(log)) { }
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(log));
        // An existing world-readable file of ours is narrowed.
        var old = Path.Combine(root, "old.txt");
        File.WriteAllText(old, "x");
        // Adds read access for group and others to the private mode, so the equality below holds
        // only if OpenAppend takes those bits away again.
        File.SetUnixFileMode(old, DataFiles.PRIVATE_FILE | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (DataFiles.OpenAppend(old)) { }
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(old));
        using (DataFiles.CreateNew(Path.Combine(folder, "new"))) { }
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(Path.Combine(folder, "new")));
        Assert.True(DataFiles.SyncFolder(folder));
    }

    [SkippableFact]
    public void A_lock_let_go_is_free_even_while_a_copy_of_its_handle_lives()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows locks by sharing mode");
        // A process being started holds a copy of every handle until its program runs: that copy
        // must not keep the folder locked after the game let go.
        var path = Path.Combine(Folder(), "lock");
        var first = DataFiles.OpenOrCreate(path, bufferSize: 0);
        Assert.True(DataFiles.TryLock(first));
        // The duplicate is a second descriptor for the same open file, so disposing the first
        // stream does not close that file. A lock bound to the open file would live on with the
        // copy.
        int copy = dup((int)first.SafeFileHandle.DangerousGetHandle());
        // dup returns -1 on failure, and without a live copy the test would prove nothing.
        Assert.True(copy >= 0);
        // The copy is closed only in the finally block, so it stays open during the second TryLock
        // and is still released if an assertion fails.
        try
        {
            // Must come before Dispose: an explicit unlock frees the lock for every descriptor of
            // the open file, whereas closing this one alone would leave it with the copy.
            DataFiles.Unlock(first);
            first.Dispose();
            using var second = DataFiles.OpenOrCreate(path, bufferSize: 0);
            Assert.True(DataFiles.TryLock(second), "the lock stayed with the copy of the handle");
        }
        finally { close(copy); }
    }

    /// <summary>
    /// The native function is looked up at the first call, so on Windows, where the test skips
    /// before reaching it, the missing libc does no harm.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
}
