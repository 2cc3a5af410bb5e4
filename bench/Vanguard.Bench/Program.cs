using BenchmarkDotNet.Running;

namespace Vanguard.Bench;

public static class Program
{
    /// `dotnet run -c Release --project bench/Vanguard.Bench -- --filter '*'` runs everything;
    /// pass a filter such as '*Engine*' to run one group.
    public static int Main(string[] args)
    {
        // `-- combat [frames]`: the battle frame harness, timed frame by frame.
        if (args.Length > 0 && args[0] == "combat")
        {
            Combat.CombatFrameBench.Run(args[1..]);
            return 0;
        }
        // `-- broadphase [frames]`: the physics step with colliders made and destroyed every frame.
        if (args.Length > 0 && args[0] == "broadphase")
        {
            Engine.BroadPhaseBench.Run(args[1..]);
            return 0;
        }
        // `-- battlescreen [frames]`: the first level's frame with all the battle screen shows.
        if (args.Length > 0 && args[0] == "battlescreen")
        {
            Ui.BattleScreenBench.Run(args[1..]);
            return 0;
        }
        // `-- headless [battles]`: level 1 played by the bot without a window, timed frame by frame.
        if (args is [Startup.HeadlessSpeed.NAME, ..]) return Startup.HeadlessSpeed.Run(args);
        // `-- startup [runs]`: start-up timed across fresh processes, which BenchmarkDotNet does not do.
        if (args is [Startup.StartupProbe.PARENT or Startup.StartupProbe.CHILD, ..]) return Startup.StartupProbe.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
