using System.ComponentModel;
using System.Diagnostics;
using KZ.Engine.Content;
using KZ.Engine.Platform;

namespace KZ.Engine.Fonts;

/// <summary>
/// Finds a font that can show the program's Chinese texts, as a desktop program does: a font the package
/// ships first, then the user's choice, then the system's font configuration, then the usual font files of
/// each system. Every candidate must have glyphs for <see cref="SampleText"/>.
/// </summary>
public static class FontLocator
{
    /// <summary>Names a font file (optionally followed by "|" and a face index) to use instead of the search.</summary>
    public const string EnvironmentVariable = "KZ_FONT";

    /// <summary>Characters a font must have to be chosen: the shell's most common player-facing words.</summary>
    public const string SampleText = "确定取消退出服务器维护中网络更新";

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>Font files tried when the font configuration has no answer, per system.</summary>
    public static IReadOnlyList<string> KnownFontFiles { get; } = OperatingSystem.IsWindows()
        ? [
            @"C:\Windows\Fonts\msyh.ttc",
            @"C:\Windows\Fonts\msyh.ttf",
            @"C:\Windows\Fonts\simhei.ttf",
            @"C:\Windows\Fonts\simsun.ttc",
        ]
        : OperatingSystem.IsMacOS()
            ? [
                "/System/Library/Fonts/PingFang.ttc",
                "/System/Library/Fonts/STHeiti Medium.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc",
                "/Library/Fonts/Arial Unicode.ttf",
            ]
            : [
                "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
                "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
                "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
                "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
                "/usr/share/fonts/truetype/arphic/uming.ttc",
            ];

    // Process-wide: the system's fonts are the same for every run, so they are searched (a font-configuration
    // process, a read of a large file) once; the face found is never changed, and each run's font has its own atlas.
    private static readonly Lazy<(Font.FaceData? Found, List<string> Tried)> SystemChoice = new(SearchSystem);

    /// <summary>
    /// Searches every source in order and loads the first font that covers <see cref="SampleText"/>: the current
    /// run's package first, then the system's sources. Every call gives a new font with its own atlas.
    /// </summary>
    public static Font FindChineseFont()
    {
        var tried = new List<string>();
        Font.FaceData? found = Search(PackageCandidates(), tried);
        if (found is null)
        {
            (found, List<string> systemTried) = SystemChoice.Value;
            tried.AddRange(systemTried);
        }

        return found is not null ? Font.FromFace(found) : throw Unavailable(tried);
    }

    /// <summary>The first of <paramref name="candidates"/> (file, face or -1) that covers <see cref="SampleText"/>.</summary>
    internal static Font FindChineseFont(IEnumerable<(string Path, int Face)> candidates)
    {
        var tried = new List<string>();
        Font.FaceData? found = Search(candidates, tried);
        return found is not null ? Font.FromFace(found) : throw Unavailable(tried);
    }

    private static (Font.FaceData? Found, List<string> Tried) SearchSystem()
    {
        var tried = new List<string>();
        return (Search(SystemCandidates(), tried), tried);
    }

    private static Font.FaceData? Search(IEnumerable<(string Path, int Face)> candidates, List<string> tried)
    {
        foreach ((string path, int face) in candidates)
        {
            string label = face >= 0 ? $"{path} (face {face})" : path;
            if (!File.Exists(path))
            {
                tried.Add(label + ": not found");
                continue;
            }

            try
            {
                Font.FaceData read = Font.ReadFaceFile(path, face);
                if (read.Covers(SampleText))
                {
                    return read;
                }

                tried.Add(label + ": has no Chinese glyphs");
            }
            catch (Exception error) when (error is FormatException or IOException or UnauthorizedAccessException)
            {
                tried.Add(label + ": " + error.Message);
            }
        }

        return null;
    }

    private static FontUnavailableException Unavailable(List<string> tried) =>
        new(
            "No font with Chinese glyphs was found, so Chinese text cannot be shown. Install one "
            + "(Debian/Ubuntu: sudo apt-get install fonts-noto-cjk; Fedora: sudo dnf install google-noto-sans-cjk-fonts), "
            + $"set {EnvironmentVariable} to a .ttf, .otf or .ttc file, or put such a file into the package's "
            + $"{BuiltinResources.FolderName}/Fonts folder. Looked at: " + (tried.Count == 0 ? "nothing" : string.Join("; ", tried)) + ".");

    private static IEnumerable<(string Path, int Face)> PackageCandidates()
    {
        foreach (string file in PackageFonts())
        {
            yield return (file, -1);
        }
    }

    private static IEnumerable<(string Path, int Face)> SystemCandidates()
    {
        string? chosen = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            yield return SplitFace(chosen.Trim());
        }

        (string Path, int Face)? configured = AskFontConfiguration();
        if (configured is not null)
        {
            yield return configured.Value;
        }

        foreach (string file in KnownFontFiles)
        {
            yield return (file, -1);
        }
    }

    private static IEnumerable<string> PackageFonts()
    {
        if (!AppFolders.IsConfigured)
        {
            return [];
        }

        string folder = Path.Combine(BuiltinResources.Folder, "Fonts");
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder))
        {
            if (FontExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                files.Add(file);
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Asks fontconfig (where installed) for its best simplified-Chinese face.</summary>
    private static (string Path, int Face)? AskFontConfiguration()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--format=%{file}|%{index}");
        start.ArgumentList.Add(":lang=zh-cn");
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            Task<string> output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            string answer = output.Result.Trim();
            return process.ExitCode == 0 && answer.Length > 0 ? SplitFace(answer) : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    private static (string Path, int Face) SplitFace(string text)
    {
        int bar = text.LastIndexOf('|');
        return bar > 0 && int.TryParse(text.AsSpan(bar + 1), out int face) && face >= 0 ? (text[..bar], face) : (text, -1);
    }
}
