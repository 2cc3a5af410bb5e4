/*
 * Kills a separate writer process while it works and checks that the SQLite file holds one whole
 * frame. Four rounds share one database, so each writer has to carry on from the frame the one
 * before it left. RunWriterAndKill starts the process, counts its "committed N" lines, kills it
 * and returns the last N. Only then does the test open the file and compare the keys, and it
 * closes the store again before the next round starts.
 */
using System.Diagnostics;
using System.Text;
using Vanguard.Engine.Storage;
using BurstWriter = Vanguard.Engine.StoreBurstWriter.Program;

namespace Vanguard.Engine.Tests.Storage;

/// A writer process killed in the middle of its frames leaves the file at the end of one whole frame.
public sealed class StoreDurabilityTests : IDisposable
{
    /// <summary>
    /// Covers all the reports of one run together, not each line, because a run creates a single
    /// token source.
    /// </summary>
    private static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();
    private string DbPath => _folder.File("prefs.db");

    [Fact]
    public async Task A_killed_writer_leaves_every_key_of_the_last_committed_frame()
    {
        var keys = Enumerable.Range(0, BurstWriter.KEY_COUNT).Select(BurstWriter.Key).ToArray();
        var previous = 0;
        for (var round = 1; round <= 4; round++)
        {
            var committed = await RunWriterAndKill(reportsBeforeKill: 3);

            using var store = SqliteKeyValueStore.Open(DbPath, _log.Add);
            // A whole frame gives all keys the same number, so differing values mean that part of
            // a frame was saved. A missing key reads as -1, which also fails the comparison with
            // the committed frame.
            var values = keys.Select(key => store.GetInt(key, -1)).ToArray();
            Assert.True(values.All(value => value == values[0]), $"round {round}: keys hold {string.Join(", ", values)}");
            // The file may be ahead of the last report, as the writer can commit more frames
            // between that report and the kill.
            Assert.True(values[0] >= committed, $"round {round}: frame {values[0]} on disk, but {committed} was reported committed");
            Assert.True(committed > previous, $"round {round}: the writer did not carry on from frame {previous}");
            Assert.Empty(_log);
            previous = values[0];
        }
    }

    /// Starts the writer, waits until it has reported that many flushed frames, kills it, and returns the last one.
    private async Task<int> RunWriterAndKill(int reportsBeforeKill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vanguard.Engine.StoreBurstWriter.dll"));
        start.ArgumentList.Add(DbPath);

        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // Error lines arrive on another thread and StringBuilder is not thread-safe, so the
            // handler and the failure message take the same lock.
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        // Reading the error stream in the background also keeps the writer from blocking on a full
        // pipe.
        process.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(ReportTimeout);
            var reports = 0;
            var committed = 0;
            while (reports < reportsBeforeKill)
            {
                string? line;
                try
                {
                    line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                }
                catch (OperationCanceledException)
                {
                    // A timeout is treated like the end of the output, where ReadLineAsync returns
                    // null, so both end in the same failure message.
                    line = null;
                }
                if (line is null)
                {
                    lock (errors)
                    {
                        Assert.Fail($"the writer reported {reports} of {reportsBeforeKill} flushed frames, then went quiet. Its errors:\n{errors}");
                    }
                }
                if (line!.StartsWith("committed ", StringComparison.Ordinal))
                {
                    committed = int.Parse(line["committed ".Length..]);
                    reports++;
                }
            }
            return committed;
        }
        finally
        {
            // Runs after success and failure alike. Waiting for the exit makes sure the writer is
            // gone before the caller opens its database.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Prefers the host named by the environment if that file exists, then the current process if
    /// it is dotnet itself, and otherwise leaves "dotnet" to be found on the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    public void Dispose() => _folder.Dispose();
}
