/*
 * Checks how DataFiles classifies paths, limits reads and sets Unix file modes, using real files
 * in a new temporary folder for each test. KindOf must recognise pipes and devices without opening
 * them, and the read and append calls must refuse them with an IOException that names the kind.
 * The tests that need pipes, devices or file modes skip themselves on Windows, while the size
 * limit is checked on every system.
 */
using System.Diagnostics;
using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Tests.Storage;

public class DataFilesTests
{
    private static string Folder() => Directory.CreateTempSubdirectory("cv-files-").FullName;

    /// <summary>
    /// Runs the mkfifo program and returns true only if it exits with 0. Win32Exception is what
    /// Process.Start throws when the program can't be started, so a missing mkfifo gives false and
    /// not a crash.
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
    public void Pipes_devices_and_links_to_them_are_told_from_regular_files_without_opening_them()
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes, device files and their links are Unix files");
        var dir = Folder();
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "x");
        // Nothing opens the other end of this pipe, so a plain open for reading would wait without
        // end.
        var pipe = Path.Combine(dir, "pipe");
        Assert.True(MakeFifo(pipe), "mkfifo is there");
        // KindOf follows links to their targets, so this one counts as a character device,
        // "to-file" as a regular file and "dangling", whose target was never made, as missing.
        File.CreateSymbolicLink(Path.Combine(dir, "zero"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(dir, "to-file"), file);
        File.CreateSymbolicLink(Path.Combine(dir, "dangling"), Path.Combine(dir, "nothing"));

        Assert.Equal(DataFileKind.Regular, DataFiles.KindOf(file));
        Assert.Equal(DataFileKind.Regular, DataFiles.KindOf(Path.Combine(dir, "to-file")));
        Assert.Equal(DataFileKind.Other, DataFiles.KindOf(pipe, out var pipeWhat));
        Assert.Equal("named pipe", pipeWhat);
        Assert.Equal(DataFileKind.Other, DataFiles.KindOf(Path.Combine(dir, "zero"), out var zeroWhat));
        Assert.Equal("character device", zeroWhat);
        Assert.Equal(DataFileKind.Directory, DataFiles.KindOf(dir));
        Assert.Equal(DataFileKind.Missing, DataFiles.KindOf(Path.Combine(dir, "nothing")));
        Assert.Equal(DataFileKind.Missing, DataFiles.KindOf(Path.Combine(dir, "dangling")));

        // Neither blocks nor reads for ever: each is refused with its name.
        Assert.Contains("named pipe", Assert.Throws<IOException>(() => DataFiles.ReadAllBytes(pipe, 100)).Message);
        Assert.Contains("character device", Assert.Throws<IOException>(() => DataFiles.ReadAllBytes(Path.Combine(dir, "zero"), 100)).Message);
        Assert.Contains("named pipe", Assert.Throws<IOException>(() => DataFiles.OpenAppend(pipe)).Message);
    }

    [Fact]
    public void A_file_over_its_limit_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Folder(), "big");
        // One byte over the first limit of 1000. The limit is inclusive: the same file passes when
        // the limit equals its length of 1001.
        File.WriteAllBytes(path, new byte[1001]);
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
        // Opened and closed at once: only the creation of the file and its mode matter here.
        using (DataFiles.OpenAppend(log)) { }
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(log));
        // An existing world-readable file of ours is narrowed.
        var old = Path.Combine(root, "old.txt");
        File.WriteAllText(old, "x");
        // Sets the mode outright, so the starting point doesn't depend on the umask of the user
        // who runs the test. Opening the file for append must then take the two added read bits
        // away.
        File.SetUnixFileMode(old, DataFiles.PRIVATE_FILE | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (DataFiles.OpenAppend(old)) { }
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(old));
        using (DataFiles.CreateNew(Path.Combine(folder, "new"))) { }
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(Path.Combine(folder, "new")));
        Assert.True(DataFiles.SyncFolder(folder));
    }
}
