using System.Diagnostics;

namespace Vanguard.Quality;

/// What the file checks arrange folders with: system tools, pipes, copies, and the store read back.
public static class FolderTools
{
    /// Runs a system tool (mount, mkfifo, mknod); false when it failed or is not there.
    public static bool Sh(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public static void Fifo(string path)
    {
        if (!Sh("mkfifo", path)) throw new IOException($"mkfifo {path} failed");
    }

    /// Copies a folder and everything in it, leaving out files of the names given (at any depth).
    public static void CopyFolder(string from, string to, params string[] except)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            if (!except.Contains(Path.GetFileName(file))) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var sub in Directory.EnumerateDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)), except);
    }

    /// The folder's store as the next start reads it; a store that does not read is a fault of the check.
    public static SavedState? StoreState(string dir, SuiteReport report, string what)
    {
        var warnings = new List<string>();
        try
        {
            var state = SaveProbe.ReadStoreFolder(dir, warnings);
            foreach (var w in warnings) report.Fault($"{what}: reopening the store: {w}");
            return state;
        }
        catch (Exception e) { report.Fault($"{what}: the store does not read: {e.Message}"); return null; }
    }
}
