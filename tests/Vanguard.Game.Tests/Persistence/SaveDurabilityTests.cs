/*
 * Runs a separate save-writer process against a temporary folder, kills it mid-save three times,
 * and after each kill opens the SQLite store and the cloud file to check that both hold a whole
 * save. The gold found on each side is carried into the next round, because the writer's next
 * start must continue from one of those two values. After the last round a game is started
 * in-process on the same folder to show that the saves can be played on. RunWriterAndKill has to
 * have returned, with the process gone, before the test touches the files.
 */
using System.Diagnostics;
using System.Text;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;
using WriterProgram = Vanguard.Game.SaveWriter.Program;

namespace Vanguard.Game.Tests.Persistence;

/// A game killed while it saves leaves a store and a cloud folder that each hold a whole earlier save.
public sealed class SaveDurabilityTests : IDisposable
{
    private static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cv-durability-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects whatever the store reports on opening. The test expects it to stay empty, so a
    /// message logged while reopening after a kill fails the round.
    /// </summary>
    private readonly List<string> _storeLog = new();

    private string DbPath => Path.Combine(_folder, "prefs.db");
    private string CloudDir => Path.Combine(_folder, "cloud");
    private static int Mask => SaveSettings.Default.GoldMask;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_game_killed_while_saving_reopens_on_a_complete_earlier_save()
    {
        Directory.CreateDirectory(_folder);
        int previous = 0, previousCloud = 0;
        for (int round = 1; round <= 3; round++)
        {
            var (started, committed) = await RunWriterAndKill(reportsBeforeKill: 3);
            // The start reconciles the two stores and carries on from one of them.
            if (round > 1) Assert.True(started == previous || started == previousCloud, $"round {round}: started from {started}, but the store held {previous} and the cloud {previousCloud}");

            using (var store = SqliteKeyValueStore.Open(DbPath, _storeLog.Add))
            {
                int gold = store.GetInt(CacheManager.GOLD_KEY, -1);
                // The writer may commit again between its last report and the kill, so more gold
                // than reported is fine and less means a reported commit was lost.
                Assert.True(gold >= committed, $"round {round}: {gold} gold on disk, {committed} reported committed");
                // Gold and its XOR value are separate keys, so a save torn between them shows up
                // as a mismatch here.
                Assert.Equal(gold ^ Mask, store.GetInt(CacheManager.XOR_VALUE_KEY, -1));
                Assert.Equal("A/B/C/D/E;", store.GetString(CacheManager.SQUADS_KEY));
                // Eight entries plus three means the text must split into 11 pieces, that is,
                // contain ten semicolons. A cut-off value would give fewer.
                Assert.Equal(8, store.GetString(CacheManager.ARMY_DAILY_PROMOTIONS_KEY).Split(';').Length - 3);
                previous = gold;
            }

            var file = File.ReadAllBytes(Path.Combine(CloudDir, "saves" + FolderSavedGames.EXTENSION));
            Assert.True(FolderSavedGames.TryDecode(file, out _, out _, out var data), $"round {round}: the cloud file is not whole");
            using var aes = CacheManager.GetCryptoAlgorithm();
            // Decryption and XML parsing both throw on damaged content, so reaching the next line
            // already shows that the record is readable.
            var record = GpsSave.ReadXml(new MemoryStream(aes.DecryptCbc(data, aes.IV)));
            Assert.Equal(record.Gold ^ Mask, record.XorValue);
            // The store and the cloud commit on their own threads, so either may be one save ahead.
            Assert.True(record.Gold >= 50, $"round {round}: the cloud holds {record.Gold} gold");
            previousCloud = record.Gold;
            Assert.Empty(_storeLog);
        }

        // The next start, with the cloud reconciled, plays on from the saved gold.
        var cloud = new FolderSavedGames(CloudDir, guest: false, new MemoryLog());
        using var game = new GameFixture(SqliteKeyValueStore.Open(DbPath, _storeLog.Add), mobile: true, cloud: cloud, start: DateTime.Now);
        // Waiting for the folder's pending work inside the condition lets its background reads
        // finish between checks, rather than using up the limit on frames that run faster than the
        // disk.
        game.Host.RunUntil(() => { cloud.WaitForPendingWork(); return game.Bridge!.IsLoaded; }, 600, "the cloud record is read");
        game.LoadArmy();
        // Either side may have been ahead at the kill, so both values from the last round are
        // accepted.
        Assert.Contains(game.Army.Gold, new[] { previous, previousCloud });
        Assert.True(game.Army.TryGoldPay(1), "the gold check holds");
    }

    /// Starts the writer, waits for that many flush reports, kills it; returns its start and last reported gold.
    private async Task<(int Started, int Committed)> RunWriterAndKill(int reportsBeforeKill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vanguard.Game.SaveWriter.dll"));
        start.ArgumentList.Add(_folder);

        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        // The handler runs on another thread, so the builder is locked here and where the failure
        // message reads it.
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // Draining the error stream keeps the writer from blocking on a full pipe while this
        // method waits for standard output.
        process.BeginErrorReadLine();
        try
        {
            // One 60-second limit covers the whole loop and does not restart with each line.
            using var timeout = new CancellationTokenSource(ReportTimeout);
            int started = -1, committed = 0, reports = 0;
            while (reports < reportsBeforeKill)
            {
                string? line;
                // A timeout is turned into null, which is also what the end of the stream gives,
                // so a hung writer and one that exited fail through the same message.
                try { line = await process.StandardOutput.ReadLineAsync(timeout.Token); }
                catch (OperationCanceledException) { line = null; }
                if (line is null)
                    lock (errors) Assert.Fail($"the writer made {reports} of {reportsBeforeKill} reports, then went quiet. Its errors:\n{errors}");
                if (line!.StartsWith("started ", StringComparison.Ordinal)) started = int.Parse(line["started ".Length..]);
                if (line.StartsWith("committed ", StringComparison.Ordinal))
                {
                    committed = int.Parse(line["committed ".Length..]);
                    reports++;
                }
            }
            // Guards against a kill that came before real progress: the last report must be at
            // least one flush interval above the starting gold.
            Assert.True(committed >= started + WriterProgram.FLUSH_EVERY);
            return (started, committed);
        }
        finally
        {
            // Standing in finally, this is both the kill under test and the cleanup after a failed
            // assertion. The wait that follows matters because the files must be released before
            // the caller reopens or deletes them.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static string DotnetHost()
    {
        // Tries the host named by the environment, then the current process if it is dotnet
        // itself, and finally leaves "dotnet" to be found on the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
