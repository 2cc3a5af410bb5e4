/*
 * Stress-tests cloud saving between two copies of the game. For each round, Run draws the play
 * order, the proxy's fault and a possible restart from one seeded Random, starts the games through
 * the nested Play, and judges the round from the log text they added and the files in the server's
 * collection. The proxy must be back at None before the settling runs, and those must end before
 * Kept reads the collection. The furthest progress and the proxy's Taken carry over between
 * rounds, so progress lost later is still noticed. The first round with a fault ends the loop.
 */
using System.Text.RegularExpressions;
using Vanguard.Engine.Platform;
using Vanguard.Game.Persistence;

namespace Vanguard.Quality;

/// <summary>
/// Two game processes (headless, the bot playing) on two data folders share one account on a local
/// Apache with mod_dav, through a loopback proxy of the suite's own. Round by round they play in turn
/// or at once, while the server is restarted, slowed, refuses connections or has writes cut after it
/// took them. After each round both play a little with the server well, so they sync; then:
/// the furthest progress either reached (its level and stars) is on the server, as the record or a
/// readable conflict copy; every "saved to the cloud" a game reported is a write the server answered
/// with a 2xx; and no game hangs.
/// </summary>
public static partial class DevicesCheck
{
    /// <summary>
    /// At 60 frames to a second of play this is 40 s of game time, against 25 s for a settling run.
    /// </summary>
    public const int ROUND_FRAMES = 2400;
    // Longer than the 20 s after which a start whose local save won writes it back.
    private const int SETTLE_FRAMES = 1500;
    /// <summary>
    /// Wall-clock limit for one run. WaitForExit kills the child when it passes and returns null,
    /// which Play reports as a hang.
    /// </summary>
    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(150);

    /// <summary>
    /// Level is the zero-based index, so messages add 1. Where only serves the messages and takes
    /// no part in the ordering.
    /// </summary>
    private sealed record Furthest(int Level, int Stars, string Where) : IComparable<Furthest>
    {
        /// <summary>
        /// Stars only break a tie: level 3 with 0 stars ranks above level 2 with 9.
        /// </summary>
        public int CompareTo(Furthest? other) => other is null ? 1 : Level != other.Level ? Level.CompareTo(other.Level) : Stars.CompareTo(other.Stars);
    }

    public static SuiteReport Run(string gameDll, int rounds, int seed, int roundFrames = ROUND_FRAMES)
    {
        var report = new SuiteReport("devices");
        if (!ApacheDav.Installed)
        {
            report.Fault("Apache 2.4 with mod_dav is not installed: apt-get install apache2 apache2-utils");
            return report;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var server = new ApacheDav();
        using var proxy = new FaultyProxy(server.Port);
        var root = Directory.CreateTempSubdirectory("cv-devices-").FullName;
        var folders = new[] { Path.Combine(root, "a"), Path.Combine(root, "b") };
        var random = new Random(seed);
        // The password reaches the child through its environment, so it is not among the
        // arguments; the user name is.
        var env = new Dictionary<string, string> { [CloudAccount.PASSWORD_VARIABLE] = ApacheDav.PASSWORD };
        // The games get the proxy's port, not Apache's; otherwise no fault would touch them and
        // Taken would stay empty. The port stays the same when the proxy stops and resumes
        // listening.
        var url = $"http://127.0.0.1:{proxy.Port}/saves/";
        Furthest? furthest = null;
        int together = 0, restarts = 0, reported = 0, conflicts = 0, runs = 0;
        var faults = new Dictionary<ProxyFault, int>();
        long longest = 0;
        try
        {
            for (int round = 1; round <= rounds && report.Faults.Count == 0; round++)
            {
                bool atOnce = random.Next(2) == 0;
                // The bound 4 covers ProxyFault's values 0 to 3; a new fault is only drawn once
                // the bound grows with it.
                var fault = (ProxyFault)random.Next(4);
                bool restart = random.Next(3) == 0;
                faults[fault] = faults.GetValueOrDefault(fault) + 1;
                if (atOnce) together++;
                proxy.Fault = fault;
                proxy.DelayMs = 200 + random.Next(1300);
                // Gives 2 to 4. With 3, the proxy cuts its 3rd, 6th and 9th counted write; the
                // count runs on from one cutting round to the next.
                proxy.CutEvery = 2 + random.Next(3);

                var outputs = new List<string>();
                string Play(int device, int frames, int childSeed)
                {
                    // The run's own lines: what its log grew by.
                    var logFile = Path.Combine(folders[device], "log.txt");
                    // The folders last through all rounds, so the length before the start
                    // separates this run's lines from earlier ones.
                    long from = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
                    using var child = GameChild.Start(gameDll, ["--headless", "--autoplay", "--seed", childSeed.ToString(), "--data-dir", folders[device],
                        "--frames", frames.ToString(), "--cloud-url", url, "--cloud-user", ApacheDav.USER], environment: env);
                    var started = clock.ElapsedMilliseconds;
                    var code = child.WaitForExit(ChildLimit);
                    longest = Math.Max(longest, clock.ElapsedMilliseconds - started);
                    runs++;
                    if (code is null) report.Fault($"round {round}: device {(char)('A' + device)} did not finish {frames} frames within {ChildLimit.TotalSeconds:0} s");
                    else if (code != 0) report.Fault($"round {round}: device {(char)('A' + device)} exited {code}: {Tail(child.Output)}");
                    // Returned after a failed run too, so saves it logged before failing still
                    // count.
                    return LogSince(logFile, from);
                }

                if (atOnce)
                {
                    // Different multipliers keep the two bots apart: seed 1 in round 2 gives 7921
                    // here and 104731 for the other device.
                    var a = Task.Run(() => Play(0, roundFrames, seed * 7919 + round));
                    var b = Task.Run(() => Play(1, roundFrames, seed * 104729 + round));
                    if (restart) RestartWhile(server, a, random, ref restarts);
                    outputs.Add(a.Result);
                    outputs.Add(b.Result);
                }
                else
                {
                    // The starting device alternates: round 1 plays B then A, round 2 plays A then
                    // B.
                    foreach (int device in new[] { round % 2, 1 - round % 2 })
                    {
                        var run = Task.Run(() => Play(device, roundFrames, seed * 31 + round * 2 + device));
                        // Only the first player can meet the restart; RestartWhile has started the
                        // server again before the second one begins.
                        if (restart && device == round % 2) RestartWhile(server, run, random, ref restarts);
                        outputs.Add(run.Result);
                    }
                }

                // The server well again: each plays a moment, so whatever waited is written.
                proxy.Fault = ProxyFault.None;
                foreach (int device in new[] { 0, 1 }) outputs.Add(Play(device, SETTLE_FRAMES, seed + round * 3 + device));
                // A goes once more because B played after it and may have left something newer on
                // the server.
                outputs.Add(Play(0, SETTLE_FRAMES, seed + round * 5));

                foreach (var output in outputs)
                {
                    conflicts += ConflictLine().Count(output);
                    foreach (Match save in SavingLine().Matches(output))
                    {
                        var reached = new Furthest(int.Parse(save.Groups[1].Value), int.Parse(save.Groups[2].Value), $"round {round}");
                        // Strictly greater, so a tie keeps the round that reached this progress
                        // first.
                        if (furthest is null || reached.CompareTo(furthest) > 0) furthest = reached;
                    }
                    foreach (Match done in SavedLine().Matches(output))
                    {
                        reported++;
                        // The logged time is matched by exact ticks with the one the proxy read
                        // from the PUT body: 00:01:00 is 600,000,000. Cut writes are in Taken as
                        // well, since the proxy notes them before cutting.
                        if (!proxy.Taken.ContainsKey(TimeSpan.Parse(done.Groups[1].Value).Ticks))
                            report.Fault($"round {round}: a game reported \"saved to the cloud: played {done.Groups[1].Value}\", but the server took no such write (it took {string.Join(", ", proxy.Taken.Keys.Order().Select(t => TimeSpan.FromTicks(t).ToString("c")))})");
                    }
                }
                if (furthest is not null && !Kept(server.Collection, furthest, out var where))
                    report.Fault($"round {round}: the furthest progress (level {furthest.Level + 1}, {furthest.Stars} stars, reached in {furthest.Where}) is neither the server's record nor a readable conflict copy ({where})");
            }
            int copies = Directory.GetFiles(server.Collection, "saves.save" + ConflictCopies.MARK + "*").Length;
            report.Figures.Add($"{rounds} rounds ({together} at once, {rounds - together} in turn), {runs} game runs; faults: {faults.GetValueOrDefault(ProxyFault.Slow)} slowed, " +
                               $"{faults.GetValueOrDefault(ProxyFault.CutAfterWrite)} writes cut after the server took them, {faults.GetValueOrDefault(ProxyFault.Refuse)} refused, " +
                               $"{faults.GetValueOrDefault(ProxyFault.None)} none, {restarts} server restarts");
            report.Figures.Add($"{reported} cloud saves reported done, each one a write the server took ({proxy.Taken.Count} taken); proxy: {proxy.Passed} passed, " +
                               $"{proxy.Slowed} slowed, {proxy.Cut} cut, {proxy.Refused} refused; {conflicts} conflicts, {copies} conflict copies on the server");
            // Without any logged save the fallback of -1 prints as level 0.
            report.Figures.Add($"furthest progress level {(furthest?.Level ?? -1) + 1}, {furthest?.Stars ?? 0} stars, kept; longest game run {longest / 1000.0:0.0} s; {clock.Elapsed.TotalSeconds:0} s in all");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return report;
    }

    // The server stops at a random moment while the run plays, and comes back a moment later.
    private static void RestartWhile(ApacheDav server, Task running, Random random, ref int restarts)
    {
        // A run that ends within this wait leaves the server alone and the restart uncounted. It
        // also skips the second draw below, so later rounds of the same seed can then differ.
        if (running.Wait(random.Next(100, 900))) return;
        server.Stop();
        // The server stays down for 200 to 1499 ms, or less if the run ends sooner; either way it
        // is started again.
        running.Wait(random.Next(200, 1500));
        server.Start();
        restarts++;
    }

    private static bool Kept(string collection, Furthest furthest, out string where)
    {
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(collection, "saves.save*"))
        {
            var name = Path.GetFileName(file);
            // The wildcard also matches other names that begin with saves.save; only the record
            // itself and marked conflict copies count.
            if (name != "saves.save" && !name.Contains(ConflictCopies.MARK, StringComparison.Ordinal)) continue;
            if (!FolderSavedGames.TryDecode(File.ReadAllBytes(file), out _, out _, out var data))
            {
                // An unreadable file is noted and passed over, as another copy may still hold the
                // progress; the notes become the fault's explanation.
                found.Add($"{name} does not decode");
                continue;
            }
            var record = RecordCipher.TryRead(data, SaveSettings.Default, out var why);
            if (record is null)
            {
                found.Add($"{name}: {why}");
                continue;
            }
            found.Add($"{name}: level {record.AvailableLevelIndex + 1}, {record.Stars} stars");
            // Equal or better will do: a file at level 6 with 0 stars satisfies a furthest of
            // level 5 with 3.
            if (new Furthest(record.AvailableLevelIndex, record.Stars, name).CompareTo(furthest) >= 0)
            {
                where = name;
                return true;
            }
        }
        where = found.Count == 0 ? "the server holds no save" : string.Join("; ", found);
        return false;
    }

    private static string LogSince(string path, long from)
    {
        if (!File.Exists(path)) return "";
        // The sharing flags let the file be opened even while another handle writes, renames or
        // deletes it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A log that rolled over to .1 during the run starts again from its beginning.
        stream.Position = stream.Length >= from ? from : 0;
        return new StreamReader(stream).ReadToEnd();
    }

    private static string Tail(string output) => output.Length <= 400 ? output : output[^400..];

    /// <summary>
    /// Group 1 is the zero-based level and group 2 the stars, both read with int.Parse, so a minus
    /// sign is allowed.
    /// </summary>
    [GeneratedRegex(@" Info: saving #\d+: level (-?\d+), stars (-?\d+),")]
    private static partial Regex SavingLine();

    [GeneratedRegex(@" Info: saved to the cloud: played (\S+)")]
    private static partial Regex SavedLine();

    /// <summary>
    /// Conflicts are only counted for the figures; one is not a fault in itself.
    /// </summary>
    [GeneratedRegex(@"cloud: conflict:")]
    private static partial Regex ConflictLine();
}
