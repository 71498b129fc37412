using System.Globalization;
using BenchmarkDotNet.Running;

namespace BattleKit.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // A memory tool run beside the benchmarks: memory over a session is the process's, not one operation's.
        if (args is ["battles-memory", ..])
        {
            return await BattlesMemory.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
