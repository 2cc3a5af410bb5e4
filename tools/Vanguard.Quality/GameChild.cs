using System.Diagnostics;

namespace Vanguard.Quality;

/// The built game as a child process: its output kept, its exit waited for without sleeping.
public sealed class GameChild : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();

    private GameChild(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// Starts "dotnet GAME args", or under xvfb-run when a window is wanted.
    public static GameChild Start(string gameDll, IEnumerable<string> args, bool underXvfb = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        if (underXvfb)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(gameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new GameChild(Process.Start(info)!);
    }

    /// Waits for the exit; null when it did not come within the limit (the child is then killed).
    public int? WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            _process.WaitForExit();
            return _process.ExitCode;
        }
        Kill();
        return null;
    }

    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    /// Asks a process to stop as a service manager would (SIGTERM).
    public static bool Terminate(int processId)
    {
        try
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", $"-TERM {processId}") { RedirectStandardError = true })!;
            kill.WaitForExit();
            return kill.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public static bool HasXvfb()
    {
        try
        {
            using var which = Process.Start(new ProcessStartInfo("which", "xvfb-run") { RedirectStandardOutput = true })!;
            which.WaitForExit();
            return which.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
