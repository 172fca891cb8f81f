using System.Diagnostics;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>
/// The sample game logic as the build makes it: src/Game's ZEZozAve.dll of the configuration these tests were
/// built in. Built once per run when missing or older than its sources (a solution build has made it already).
/// </summary>
public static class GameAssembly
{
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The repository's root folder, the one that holds KZ.slnx.</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The built code file; its symbols file is beside it.</summary>
    public static string CodeFile => Built.Value;

    public static string SymbolsFile => Path.ChangeExtension(CodeFile, ".pdb");

    /// <summary>The test copy of the hall scene document: the content's objects and labels on a plain backdrop.</summary>
    public static string HallSceneFile => Path.Combine(RepositoryRoot, "tests", "fixtures", "HallScene", "HallScene.json");

    private static string Build()
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\')).Parent!.Name;
        string project = Path.Combine(RepositoryRoot, "src", "Game");
        string code = Path.Combine(project, "bin", configuration, "net10.0", "ZEZozAve.dll");
        if (File.Exists(code) && !SourcesNewerThan(project, File.GetLastWriteTimeUtc(code)))
        {
            return code;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "build", Path.Combine(project, "Game.csproj"), "-c", configuration, "-nologo", "-v", "q" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet build could not be started.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(code))
        {
            throw new InvalidOperationException($"Building the sample game failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
        }

        return code;
    }

    private static bool SourcesNewerThan(string project, DateTime built)
    {
        string output = Path.Combine(project, "bin") + Path.DirectorySeparatorChar;
        string intermediate = Path.Combine(project, "obj") + Path.DirectorySeparatorChar;
        foreach (string file in Directory.EnumerateFiles(project, "*.cs*", SearchOption.AllDirectories))
        {
            if (!file.StartsWith(output, StringComparison.Ordinal) && !file.StartsWith(intermediate, StringComparison.Ordinal)
                && File.GetLastWriteTimeUtc(file) > built)
            {
                return true;
            }
        }

        return false;
    }

    private static string FindRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "KZ.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No KZ.slnx above {AppContext.BaseDirectory}.");
    }
}
