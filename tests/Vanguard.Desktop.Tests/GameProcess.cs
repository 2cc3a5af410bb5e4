using System.Diagnostics;

namespace Vanguard.Desktop.Tests;

/// The built game run as a child process, as a player's shell would run it.
public static class GameProcess
{
    public sealed record Outcome(int ExitCode, string Output, TimeSpan Took);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "CrystalVanguard.dll");

    /// Runs the game to its exit; the limit guards a hang, it is not a sleep.
    /// <param name="shell">The arguments go to bash instead (for bytes a .NET string cannot carry), which
    /// starts the game itself.</param>
    public static async Task<Outcome> Run(IEnumerable<string> args, string? programDir = null, TimeSpan? limit = null, bool shell = false)
    {
        var dir = programDir ?? AppContext.BaseDirectory;
        var start = new ProcessStartInfo(shell ? "bash" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        if (!shell) start.ArgumentList.Add(Path.Combine(dir, "CrystalVanguard.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit ?? TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return new Outcome(-1, $"the game did not exit within {limit ?? TimeSpan.FromMinutes(3)}\n" + await stdout + await stderr, clock.Elapsed);
        }
        return new Outcome(process.ExitCode, await stdout + await stderr, clock.Elapsed);
    }

    /// A copy of the program folder whose content folder can be changed: the program's own files are
    /// copied (the host takes the program's folder from its real path), the libraries linked.
    public static string ProgramWithOwnContent()
    {
        var dir = Directory.CreateTempSubdirectory("cv-program-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(entry);
            if (name == "content") continue;
            if (name.StartsWith("CrystalVanguard.", StringComparison.Ordinal)) File.Copy(entry, Path.Combine(dir, name));
            else File.CreateSymbolicLink(Path.Combine(dir, name), entry);
        }
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(dir, "content"));
        return dir;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.EnumerateDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
