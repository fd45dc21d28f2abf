using BenchmarkDotNet.Running;

namespace Orvex.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks picked by BenchmarkDotNet's arguments (e.g. --filter '*').</summary>
    public static int Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
