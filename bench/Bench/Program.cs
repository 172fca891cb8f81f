/*
 * Runs the allocation probe when the first argument is its flag, passing the second argument or 5;
 * otherwise BenchmarkDotNet selects benchmarks from the arguments.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using KZ.Bench.Battle;

namespace KZ.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BattleAllocationProbe.Flag)
        {
            BattleAllocationProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
