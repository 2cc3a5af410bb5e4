using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Services;

namespace Vanguard.Bench.Combat;

/// A dense battle on the headless host, timed frame by frame: `dotnet run -c Release --project
/// bench/Vanguard.Bench -- combat [frames]`. Prints the median and 99th percentile of a frame's
/// cost, managed bytes per frame (all frames, and frames in which no object was made or destroyed),
/// and the cost at a quarter, one and four times the load.
public static class CombatFrameBench
{
    /// <summary>
    /// These counts are the load at 1x; Measure multiplies them by its load factor and rounds.
    /// </summary>
    public const int PLAYER_UNITS = 30;
    public const int ENEMIES = 60;
    public const int SHELLS = 100;
    /// At least this many warm-up frames; then more until the runtime has compiled the hot paths at
    /// full optimisation (<see cref="WarmUp"/>).
    public const int WARM_UP_FRAMES = 1200;

    /// <summary>
    /// The first argument is the number of measured frames; when it is missing or not an integer,
    /// 600 is used.
    /// </summary>
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        if (Environment.GetEnvironmentVariable("BENCH_ALLOCATIONS") == "1")
        {
            // The Result is dropped here, since only the sampler left behind in _sampler is
            // wanted.
            Measure(1.0, frames, sample: true);
            using var sampler = _sampler!;
            foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(15)) Console.WriteLine($"{count,6} {type}");
            return;
        }
        Console.WriteLine($"Combat frame bench: {frames} headless frames at 60 Hz, after at least {WARM_UP_FRAMES} warm-up frames and until the frame's cost is steady");
        Console.WriteLine($"{"load",6} {"units",6} {"enemies",8} {"shells",7} {"median ms",10} {"p99 ms",8} {"cpu med",8} {"cpu p99",8} {"B/frame",9} {"quiet",6} {"B/quiet",8} {"calm",5} {"B/calm",7} {"in flight",10}");
        var medians = new List<(double Load, int N, double Median)>();
        foreach (var load in new[] { 0.25, 1.0, 4.0 })
        {
            var r = Measure(load, frames);
            medians.Add((load, r.Objects, r.CpuMedian));
            Console.WriteLine($"{load,6:0.##} {r.Units,6} {r.Enemies,8} {r.Shells,7} {r.Median,10:F3} {r.P99,8:F3} {r.CpuMedian,8:F3} {r.CpuP99,8:F3} {r.BytesPerFrame,9:F0} {r.QuietFrames,6} {r.BytesPerQuietFrame,8:F1} {r.CalmFrames,5} {r.BytesPerCalmFrame,7:F1} {r.InFlight,10:F0}");
        }
        // Compares each load with the one before it, using median CPU time rather than wall time.
        // From 1x to 4x the objects go from 190 to 760, so the line shows objects x4.00 and n log
        // n x5.06; a cost ratio near the first means linear growth, near the second n log n
        // growth.
        for (int i = 1; i < medians.Count; i++)
        {
            var (l0, n0, m0) = medians[i - 1];
            var (l1, n1, m1) = medians[i];
            double nlogn = n1 * Math.Log(n1) / (n0 * Math.Log(n0));
            Console.WriteLine($"growth {l0:0.##}x -> {l1:0.##}x: cpu cost x{m1 / m0:F2}, objects x{(double)n1 / n0:F2}, n log n x{nlogn:F2}");
        }
    }

    public sealed record Result(int Units, int Enemies, int Shells, double Median, double P99, double CpuMedian, double CpuP99, double BytesPerFrame, int QuietFrames,
        double BytesPerQuietFrame, int CalmFrames, double BytesPerCalmFrame, double InFlight)
    {
        /// <summary>
        /// Counts what was placed at the start, not what is still alive or in flight at the end.
        /// </summary>
        public int Objects => Units + Enemies + Shells;
    }

    // Listens from the end of the warm-up, so set-up and compiling do not count.
    private static AllocationSampler? _sampler;

    public static Result Measure(double load, int frames, bool sample = false)
    {
        int units = (int)Math.Round(PLAYER_UNITS * load), enemies = (int)Math.Round(ENEMIES * load), shells = (int)Math.Round(SHELLS * load);
        using var host = new HeadlessHost(new WorldOptions { Seed = 42, RethrowErrors = true });
        var world = host.World;
        // The sound switches as the start scene makes them: the battle's sounds are part of its frame.
        world.CreateObject("SettingsManager").AddComponent<SettingsManager>();
        var templates = CombatTemplates.Register(world, CombatContent.Load(ContentFiles.Default()));
        var board = Board(world);
        host.RunFrames(1);

        // The field widens with the load so the density of bodies stays the same.
        float width = (float)(40 * load);
        var spawnerObj = new SceneObject("Spawner");
        var spawner = spawnerObj.AddComponent<SpawnEnemies>();
        var end = world.CreateObject("End");
        end.Position = new Vector3(0, 0, 60);
        spawner.PointToGo = end;
        world.Spawn(spawnerObj);
        var zoneObj = world.CreateObject("Zone");
        var zone = zoneObj.AddComponent<EnemiesTargets>();
        board.EnemiesTargets.Add(zone);

        var random = new Random(7);
        float X() => (float)(random.NextDouble() - 0.5) * width;
        string[] playerKinds = ["Archer", "Knight", "Mage"];
        string[] enemyKinds = ["Grunt", "Spearman", "Catapult"];
        for (int i = 0; i < units; i++)
        {
            var u = world.Instantiate(templates[playerKinds[i % 3]].GetComponent<UnitInfo>()!, new Vector3(X(), 0, (float)random.NextDouble() * 10), Rotations.Yaw(180));
            u.GridManager1 = board;
            u.MaxHP = 1_000_000;
            u.Init(null, 1);
            u.SetPosition(u.Transform.Position, false);
            board.Units.Add(u);
        }
        for (int i = 0; i < enemies; i++)
        {
            var e = world.Instantiate(templates[enemyKinds[i % 3]].GetComponent<UnitInfo>()!, new Vector3(X(), 0, -30 - (float)random.NextDouble() * 20), Quaternion.Identity);
            e.MaxHP = 1_000_000;
            e.Init(null, 1);
            e.MaxHeal();
            e.SetPosition(end.Position, true);
            spawner.Enemies.Add(e);
            e.SpawnEnemies = spawner;
            zone.Enemies.Add(e);
        }
        // Slow shells on long flights, so this many stay in the air the whole time.
        var arrow = templates["Archer"].GetComponent<UnitInfo>()!.AttackPrefab!;
        for (int i = 0; i < shells; i++)
        {
            var s = world.Instantiate(arrow, new Vector3(X(), 1, 40 + (float)random.NextDouble() * 10), Quaternion.Identity).GetComponent<Shell>()!;
            s.Speed = 0.5f;
            s.LifeTimeSeconds = 0;
            s.SetTarget(spawner.Enemies[i % Math.Max(1, enemies)], 1);
        }

        WarmUp.UntilSteady(() => host.RunFrames(1), WARM_UP_FRAMES);
        // Its first call binds the native function, which allocates; that must not count as a frame's.
        ThreadCpuMs();
        if (sample) _sampler = new AllocationSampler();
        var times = new double[frames];
        var cpu = new double[frames];
        var bytes = new long[frames];
        int quiet = 0, calm = 0;
        long quietBytes = 0, calmBytes = 0;
        var statesBefore = new List<UnitInfo.UnitStates>();
        var statesAfter = new List<UnitInfo.UnitStates>();
        bool previousUnchanged = false, previousRootsUnchanged = false;
        double inFlight = 0;
        var clock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            var roots = world.Scenes.ActiveScene.Roots;
            int countBefore = roots.Count;
            long idsBefore = Fingerprint(roots);
            // A kept copy taken again is the same object: the pool says whether one was.
            long copiesBefore = world.Pool.Made + world.Pool.Reused;
            Snapshot(board.Units, spawner.Enemies, statesBefore);
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpuBefore = ThreadCpuMs();
            clock.Restart();
            world.Step(host.Step);
            clock.Stop();
            cpu[f] = ThreadCpuMs() - cpuBefore;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[f] = clock.Elapsed.TotalMilliseconds;
            if (bytes[f] > 0 && Environment.GetEnvironmentVariable("BENCH_DEBUG") == "2") Console.WriteLine($"frame {f}: {bytes[f]} B, copies made {world.Pool.Made}, taken again {world.Pool.Reused}");
            Snapshot(board.Units, spawner.Enemies, statesAfter);
            bool rootsUnchanged = roots.Count == countBefore && Fingerprint(roots) == idsBefore && world.Pool.Made + world.Pool.Reused == copiesBefore;
            if (rootsUnchanged)
            {
                quiet++;
                quietBytes += bytes[f];
                // A new object starts, and a cycle's routine begins on its key frame, one frame after.
                bool unchanged = statesBefore.SequenceEqual(statesAfter);
                if (unchanged && previousUnchanged && previousRootsUnchanged)
                {
                    calm++;
                    calmBytes += bytes[f];
                    if (bytes[f] > 0 && Environment.GetEnvironmentVariable("BENCH_DEBUG") == "1") Console.WriteLine($"calm frame {f}: {bytes[f]} B");
                }
            }
            previousUnchanged = statesBefore.SequenceEqual(statesAfter);
            previousRootsUnchanged = rootsUnchanged;
            if (f % 60 == 0) inFlight += world.FindObjectsOfType<Shell>().Count;
        }
        Array.Sort(times);
        Array.Sort(cpu);
        return new Result(units, enemies, shells, times[frames / 2], times[(int)(frames * 0.99)], cpu[frames / 2], cpu[(int)(frames * 0.99)], bytes.Average(), quiet,
            quiet == 0 ? 0 : (double)quietBytes / quiet, calm, calm == 0 ? 0 : (double)calmBytes / calm, inFlight / ((frames + 59) / 60));
    }

    /// <summary>
    /// Refills the caller's list, units first and then enemies, so two snapshots compare position
    /// by position; a changed list length also makes them differ.
    /// </summary>
    private static void Snapshot(List<UnitInfo> units, List<UnitInfo> enemies, List<UnitInfo.UnitStates> into)
    {
        into.Clear();
        foreach (var u in units) into.Add(u.UnitState);
        foreach (var e in enemies) into.Add(e.UnitState);
    }

    private static double ThreadCpuMs() => ThreadClock.Milliseconds();

    // Identity of the set of root objects, to tell frames that made or destroyed nothing.
    private static long Fingerprint(IReadOnlyList<SceneObject> roots)
    {
        // Adds up identity hashes, so the order of the roots does not matter. One object destroyed
        // and another created in the same frame leave the count equal but normally change this
        // sum.
        long sum = 0;
        for (int i = 0; i < roots.Count; i++) sum += RuntimeHelpers.GetHashCode(roots[i]) * 2654435761L;
        return sum;
    }

    private static GridManager1 Board(World world)
    {
        var obj = new SceneObject("Board");
        obj.Position = new Vector3(1000, 0, 1000);
        var board = obj.AddComponent<GridManager1>();
        // The crystal templates are assigned while the object is still detached, before Spawn
        // hands it to the world.
        board.CrystalPrefabs = BattleSceneBuilder.BuildCrystalTemplates(BoardContent.ReadCrystals(ContentFiles.Default()));
        world.Spawn(obj);
        return board;
    }
}
