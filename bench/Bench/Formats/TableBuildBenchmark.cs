/*
 * Times turning a generated CSV sheet into a table file, and parsing that file. Setup writes the
 * sheet to a temporary folder and builds it once, because Read needs the finished bytes in memory;
 * Build then repeats the same conversion over the same paths, disk access included. Cleanup
 * removes the folder.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using ConfigTables;
using KZ.Tools.ContentBuilder;
using KZ.Tools.ContentBuilder.Tables;

namespace KZ.Bench.Formats;

/// <summary>The "tables" verb on a 100,000-row Example sheet with every column filled, and reading the table file back.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class TableBuildBenchmark
{
    public const int Rows = 100_000;

    /// <summary>
    /// The process id keeps benchmark processes that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kz-bench-tables-" + Environment.ProcessId);
    private readonly Progress quiet = new(TextWriter.Null, interactive: false);
    private byte[] table = [];

    private string Sheet => Path.Combine(folder, "Example.csv");

    private string Output => Path.Combine(folder, "out");

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        var csv = new StringBuilder("Id,Name1,Name2,Name3,Name4,Name5,Name6,Name7,Name8,Name9,Name10,Name11,Name12,Name13,Name14,Name15,Name16\n");
        for (int i = 1; i <= Rows; i++)
        {
            // Row 2 starts 2,1,0.5,-2,200000,6,14,True,name 2. The invariant culture matters: a
            // decimal comma would split a number into two cells. The long factor is needed because
            // the last row reaches 10,000,000,000, beyond an int.
            csv.Append(CultureInfo.InvariantCulture,
                $"{i},{i * 0.5},{i % 100 * 0.25},{-i},{i * 100_000L},{i * 3u},{(ulong)i * 7},{i % 2 == 0},name {i},1.5;{i},0.5;2,{i};{-i};7,{i};8,1;2,3;{i},true;false,a;b{i}\n");
        }

        File.WriteAllText(Sheet, csv.ToString());
        TableBuild.Run(Sheet, Output, quiet);
        table = File.ReadAllBytes(Path.Combine(Output, "Example.bytes"));
        Console.WriteLine($"// sheet {new FileInfo(Sheet).Length:N0} bytes, table file {table.Length:N0} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public IReadOnlyList<string> Build() => TableBuild.Run(Sheet, Output, quiet);

    [Benchmark]
    public int Read() => Excel_Example.Parser.ParseFrom(table).Data.Count;
}
