using SharpFuzz;

namespace KZ.Fuzz;

/// <summary>
/// <c>KZ.Fuzz afl TARGET</c> serves afl++ (the assemblies under test instrumented by SharpFuzz);
/// <c>KZ.Fuzz seeds DIR</c> writes every target's seeds to DIR/TARGET/; <c>KZ.Fuzz replay TARGET FILE...</c>
/// runs saved inputs and prints what each one raised; <c>KZ.Fuzz list</c> names the targets.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            return Usage("no command");
        }

        switch (args[0])
        {
            case "list" when args.Length == 1:
                foreach (FuzzTarget target in FuzzTargets.All)
                {
                    Console.WriteLine(target.Name);
                }

                return 0;
            case "afl" when args.Length == 2:
                // Instrumented code may run only inside the fuzzer's callback (before it, afl's map is not there),
                // so the targets, whose set-up registers the shell's components, are first touched in there.
                string name = args[1];
                FuzzTarget? fuzzed = null;
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    fuzzed ??= FuzzTargets.Find(name);
                    var input = new MemoryStream();
                    stream.CopyTo(input);
                    _ = fuzzed.Run(input.ToArray());
                });
                return 0;
            case "seeds" when args.Length == 2:
                _ = FuzzTargets.Ready;
                foreach (FuzzTarget target in FuzzTargets.All)
                {
                    string folder = Directory.CreateDirectory(Path.Combine(args[1], target.Name)).FullName;
                    IReadOnlyList<byte[]> seeds = target.Seeds();
                    for (int i = 0; i < seeds.Count; i++)
                    {
                        File.WriteAllBytes(Path.Combine(folder, "seed-" + i), seeds[i]);
                    }
                }

                return 0;
            case "replay" when args.Length >= 3:
                return Replay(FuzzTargets.Find(args[1]), args[2..]);
            default:
                return Usage("unknown command or wrong number of arguments: " + string.Join(' ', args));
        }
    }

    private static int Replay(FuzzTarget target, string[] files)
    {
        int failed = 0;
        foreach (string file in files)
        {
            try
            {
                Console.WriteLine(file + (target.Run(File.ReadAllBytes(file)) ? ": read" : ": refused"));
            }
            catch (Exception error)
            {
                failed++;
                Console.WriteLine(file + ": " + error);
            }
        }

        return failed == 0 ? 0 : 1;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("KZ.Fuzz: " + problem + " (commands: list | afl TARGET | seeds DIR | replay TARGET FILE...)");
        return 2;
    }
}
