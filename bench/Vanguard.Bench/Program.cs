using BenchmarkDotNet.Running;

namespace Vanguard.Bench;

public static class Program
{
    /// `dotnet run -c Release --project bench/Vanguard.Bench -- --filter '*'` runs everything;
    /// pass a filter such as '*Engine*' to run one group.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
