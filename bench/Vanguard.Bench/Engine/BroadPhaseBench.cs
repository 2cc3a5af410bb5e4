using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;

namespace Vanguard.Bench.Engine;

/// The physics step as battles load it: bodies that move, and shells made and destroyed every frame.
/// `dotnet run -c Release --project bench/Vanguard.Bench -- broadphase [frames]` prints the median
/// frame at 100 / 300 / 1,000 / 3,000 colliders on three fields: a lane and a square that grow with
/// the count (the same density), and the battle's own field, whose size stays (ever more crowded);
/// with the growth exponent of each step (cost ratio as a power of the count ratio: 1 is linear,
/// 2 quadratic).
public static class BroadPhaseBench
{
    private static readonly int[] Counts = [100, 300, 1000, 3000];
    // A battle's density: about 200 bodies on the 30-wide field over 60 of depth.
    private const float BODIES_PER_AREA = 0.11f;
    private const float LANE_WIDTH = 30f;
    private const float FIELD_DEPTH = 60f;

    private enum Field { Lane, Square, Fixed }
    // A shell lives this many frames, so a fiftieth of the shells is replaced every frame.
    private const int SHELL_FRAMES = 50;
    private const int WARM_UP_FRAMES = 300;

    private sealed class EnterCounter : Behaviour
    {
        public static int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    private sealed class Mover
    {
        public SceneObject Object = null!;
        public Vector3 Velocity;
        public int Age;
    }

    // The machine is shared: every figure is the median of this many rounds, interleaved.
    private const int ROUNDS = 3;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        ThreadClock.Milliseconds();
        // `broadphase FRAMES lane|square|fixed COUNT`: one configuration alone, for a profiler.
        if (args.Length == 3)
        {
            var one = Measure(int.Parse(args[2]), Enum.Parse<Field>(args[1], ignoreCase: true), frames);
            Console.WriteLine($"{args[1]} {args[2]}: median {one.Median:F3} ms, p99 {one.P99:F3} ms");
            return;
        }
        // Once untimed, so the runtime has compiled the step fully before the first count.
        Measure(1000, Field.Square, frames);
        Console.WriteLine($"Broad phase bench: {frames} frames after {WARM_UP_FRAMES} warm-up, {BODIES_PER_AREA} bodies per unit of area (the fixed field: {LANE_WIDTH}x{FIELD_DEPTH} at every count), shells replaced every frame; median of {ROUNDS} rounds");
        Field[] shapes = [Field.Lane, Field.Square, Field.Fixed];
        var runs = new (double Median, double P99, double Made, double Enters)[shapes.Length, Counts.Length, ROUNDS];
        for (int r = 0; r < ROUNDS; r++)
        for (int s = 0; s < shapes.Length; s++)
        for (int i = 0; i < Counts.Length; i++)
            runs[s, i, r] = Measure(Counts[i], shapes[s], frames);

        Console.WriteLine($"{"field",-7} {"colliders",9} {"made/frame",10} {"median ms",10} {"(range)",15} {"p99 ms",8} {"us/collider",11} {"enters/frame",12} {"exponent",9}");
        for (int s = 0; s < shapes.Length; s++)
        {
            string field = shapes[s].ToString().ToLowerInvariant();
            var medians = new double[Counts.Length];
            for (int i = 0; i < Counts.Length; i++)
            {
                var round = Enumerable.Range(0, ROUNDS).Select(r => runs[s, i, r]).OrderBy(x => x.Median).ToArray();
                var mid = round[ROUNDS / 2];
                medians[i] = mid.Median;
                string exponent = i == 0 ? "" : $"{Exponent(medians[i - 1], mid.Median, Counts[i - 1], Counts[i]):F2}";
                string range = $"{round[0].Median:F3}-{round[^1].Median:F3}";
                Console.WriteLine($"{field,-7} {Counts[i],9} {mid.Made,10:F1} {mid.Median,10:F3} {range,15} {mid.P99,8:F3} {mid.Median * 1000 / Counts[i],11:F3} {mid.Enters,12:F1} {exponent,9}");
            }
            Console.WriteLine($"{field,-7} growth exponent {Counts[1]} -> {Counts[^1]}: {Exponent(medians[1], medians[^1], Counts[1], Counts[^1]):F2}; {Counts[2]} -> {Counts[^1]}: {Exponent(medians[2], medians[^1], Counts[2], Counts[^1]):F2}");
        }
    }

    private static double Exponent(double cost0, double cost1, int n0, int n1) => Math.Log(cost1 / cost0) / Math.Log((double)n1 / n0);

    /// Median and 99th percentile of the step's CPU time in milliseconds, colliders made per frame and
    /// trigger enters per frame.
    private static (double Median, double P99, double Made, double Enters) Measure(int count, Field field, int frames)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 3, RethrowErrors = true });
        var world = host.World;
        var random = new Random(5);
        float area = count / BODIES_PER_AREA;
        var size = field switch
        {
            Field.Lane => new Vector2(LANE_WIDTH, area / LANE_WIDTH),
            Field.Square => new Vector2(MathF.Sqrt(area)),
            _ => new Vector2(LANE_WIDTH, FIELD_DEPTH),
        };
        Vector3 Place() => new(random.NextSingle() * size.X, 0, random.NextSingle() * size.Y);

        // Two thirds walk (bodies, not triggers); a third are shells: small fast triggers.
        var walkers = new List<Mover>();
        var shells = new List<Mover>();
        int made = 0;
        Mover Make(bool shell)
        {
            var o = new SceneObject(shell ? "shell" : "unit");
            o.Transform.LocalPosition = Place() + (shell ? Vector3.UnitY : Vector3.Zero);
            var c = o.AddComponent<SphereCollider>();
            c.Radius = shell ? 0.2f : 0.5f;
            c.IsTrigger = shell;
            if (shell) o.AddComponent<EnterCounter>();
            world.Spawn(o);
            float speed = shell ? 0.25f : 0.03f;
            var dir = random.NextSingle() * MathF.Tau;
            made++;
            return new Mover { Object = o, Velocity = new Vector3(MathF.Cos(dir), 0, MathF.Sin(dir)) * speed, Age = random.Next(SHELL_FRAMES) };
        }
        int shellCount = count / 3;
        for (int i = 0; i < count - shellCount; i++) walkers.Add(Make(false));
        for (int i = 0; i < shellCount; i++) shells.Add(Make(true));

        void Advance()
        {
            foreach (var m in walkers) Move(m, size);
            for (int i = 0; i < shells.Count; i++)
            {
                var s = shells[i];
                if (++s.Age < SHELL_FRAMES) Move(s, size);
                else
                {
                    world.Destroy(s.Object);
                    shells[i] = Make(true);
                    shells[i].Age = 0;
                }
            }
        }

        for (int f = 0; f < WARM_UP_FRAMES; f++)
        {
            Advance();
            world.Step(host.Step);
        }
        made = 0;
        EnterCounter.Enters = 0;
        var cpu = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            Advance();
            double before = ThreadClock.Milliseconds();
            world.Step(host.Step);
            cpu[f] = ThreadClock.Milliseconds() - before;
        }
        Array.Sort(cpu);
        return (cpu[frames / 2], cpu[(int)(frames * 0.99)], (double)made / frames, (double)EnterCounter.Enters / frames);
    }

    private static void Move(Mover m, Vector2 size)
    {
        var p = m.Object.Transform.LocalPosition + m.Velocity;
        if (p.X < 0 || p.X > size.X) m.Velocity.X = -m.Velocity.X;
        if (p.Z < 0 || p.Z > size.Y) m.Velocity.Z = -m.Velocity.Z;
        m.Object.Transform.LocalPosition = p;
    }
}
