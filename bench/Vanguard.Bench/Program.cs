using BenchmarkDotNet.Running;

namespace Vanguard.Bench;

public static class Program
{
    /// `dotnet run -c Release --project bench/Vanguard.Bench -- --filter '*'` runs everything;
    /// pass a filter such as '*Engine*' to run one group.
    public static void Main(string[] args)
    {
        // `-- combat [frames]`: the battle frame harness, timed frame by frame.
        if (args.Length > 0 && args[0] == "combat") Combat.CombatFrameBench.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
