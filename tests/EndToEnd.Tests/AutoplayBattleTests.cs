/*
 * Runs the launcher as a separate process against an in-process game server and update site, and
 * judges it by exit code, standard output, error text and log file. Tests that play a battle start
 * the GameServer first, then StartSite publishes its port as the gate address, and Autoplay runs
 * the launcher and returns the parsed result line with the log. Other tests check that bad replay
 * options are refused and that the packed character table matches its sheet.
 */
using System.Globalization;
using System.Text.Json;
using KZ.Tools.ContentBuilder;
using KZ.Tools.ContentBuilder.Tables;
using KZ.Tools.DevServer.Game;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The launcher with --autoplay on a fresh install: through the update into the hall, one battle in automatic mode
/// against the game server, back to the hall and out, with the battle's result line on standard output.
/// </summary>
public sealed class AutoplayBattleTests
{
    /// <summary>
    /// Limit for each launcher run that plays or loads a battle; the run that is refused at once
    /// has a shorter one of its own.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    [Fact]
    public async Task AnAutomaticRunPlaysOneBattleThatTheServerTakesAndQuits()
    {
        // Port 0 lets the system pick a free port, so the real number is known only after Start;
        // StartSite must therefore come after it.
        using var game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        await using UpdateSite site = await StartSite(game);

        (JsonElement line, string log) = Autoplay(site, site.DataFolder());

        Assert.Equal("ok", line.GetProperty("server").GetString());
        Assert.Contains(line.GetProperty("result").GetString(), new[] { "win", "lose" });
        Assert.InRange(line.GetProperty("turns").GetInt32(), 2, 200);
        Assert.Matches("^[0-9a-f]{32}$", line.GetProperty("digest").GetString());
        // The server's own count confirms that the battle reached it, independently of what the
        // client printed.
        Assert.Equal(1, game.Battles.FinishedBattles);
        // The hall came back after the battle before the run ended.
        int end = log.IndexOf("BattleFlow: {", StringComparison.Ordinal);
        // The hall scene is also entered before the battle, so the search starts at the result
        // line and only a later entry counts. The "end > 0" test comes first because a missing
        // line gives -1, which IndexOf would reject as a start index. On failure the last 3000
        // characters of the log are shown.
        Assert.True(end > 0 && log.IndexOf("GameMgr.InitScene HallScene", end, StringComparison.Ordinal) > end, log[^Math.Min(log.Length, 3000)..]);
        // The update brought the hall's battle button, and the battle was asked for through it.
        int press = log.IndexOf("BattleFlow: the automatic run presses the hall's battle button", StringComparison.Ordinal);
        // Same pattern as above: the request has to be logged after the button press, not merely
        // somewhere in the log.
        Assert.True(press > 0 && log.IndexOf("BattleFlow: a battle is asked for", press, StringComparison.Ordinal) > press, log[^Math.Min(log.Length, 3000)..]);
        Assert.Contains("GameMgr.InitBattle", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each run gets its own data folder, so the second can match the first only through the replay
    /// file. Equal digest, result and turn count together show that the battle was repeated.
    /// </summary>
    [Fact]
    public async Task AReplayOnAnotherFreshFolderEndsWithTheSameResultAndDigest()
    {
        using var game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        await using UpdateSite site = await StartSite(game);
        string replay = Path.Combine(site.Root, "battle.replay.json");

        (JsonElement first, _) = Autoplay(site, site.DataFolder("first"), "--record-replay", replay);
        Assert.True(File.Exists(replay));
        (JsonElement again, _) = Autoplay(site, site.DataFolder("again"), "--replay", replay);

        Assert.Equal(first.GetProperty("digest").GetString(), again.GetProperty("digest").GetString());
        Assert.Equal(first.GetProperty("result").GetString(), again.GetProperty("result").GetString());
        Assert.Equal(first.GetProperty("turns").GetInt32(), again.GetProperty("turns").GetInt32());
        Assert.Equal("ok", again.GetProperty("server").GetString());
        // A replayed battle is finished on the server as well, so the two runs make two.
        Assert.Equal(2, game.Battles.FinishedBattles);

        // A damaged replay is found only once the game logic reads it: the run ends with the data-error code.
        string damaged = Path.Combine(site.Root, "damaged.replay.json");
        // Dropping the last two characters damages the end of the file while leaving it present
        // and readable, so the check for a missing file does not catch it.
        File.WriteAllText(damaged, File.ReadAllText(replay)[..^2]);
        string[] args = ["--headless", "--frames", "20000", "--servers", "external", "--package", site.Package, "--data", site.DataFolder("damaged"), "--replay", damaged];
        // Autoplay is not used here because it insists on exit code 0 and one result line.
        var (code, _, errors) = LauncherProcess.Run(Timeout, args);
        Assert.True(code == 65, errors[^Math.Min(errors.Length, 3000)..]);
        Assert.Contains("cannot read the replay " + damaged, errors, StringComparison.Ordinal);
        // The count stays at two: the damaged run finished no battle on the server.
        Assert.Equal(2, game.Battles.FinishedBattles);
    }

    /// <summary>
    /// Both cases name the same path for reading and recording. Without the file, the missing
    /// replay is what gets reported; with it, the clash between the two options is.
    /// </summary>
    [Theory]
    [InlineData("--replay: there is no file", false)]
    [InlineData("--record-replay cannot write the file --replay reads", true)]
    public void AReplayThatIsMissingOrWouldBeOverwrittenIsRefusedWithOneLine(string reason, bool replayExists)
    {
        string folder = Directory.CreateTempSubdirectory("kz-e2e-replay-").FullName;
        try
        {
            string replay = Path.Combine(folder, "battle.replay.json");
            if (replayExists)
            {
                File.WriteAllText(replay, "{}");
            }

            var (code, _, errors) = LauncherProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--replay", replay, "--record-replay", replay,
                "--data", Path.Combine(folder, "data"));

            Assert.Equal(2, code);
            // Assert.Single also fails on a stack trace or any second message, so the refusal has
            // to be exactly one line.
            string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The sample build packs the table file as content; it must be what the builder makes of the sheet today.</summary>
    [Fact]
    public void TheCharactersTableInTheContentIsTheBuildOfItsSheet()
    {
        string root = RepositoryRoot();
        string output = Directory.CreateTempSubdirectory("kz-e2e-table-").FullName;
        try
        {
            // The build writes to a temporary folder and its progress goes to a null writer, so
            // neither the repository nor the test output is touched.
            TableBuild.Run(Path.Combine(root, "content", "tables", "UnitStat.csv"), output, new Progress(TextWriter.Null, interactive: false));

            // The comparison is byte for byte: after a change to the sheet or to the builder's
            // output format, the packed file has to be rebuilt too.
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "content", "update-101", "Assets", "HotRes", "Battle", "UnitStat.bytes")),
                File.ReadAllBytes(Path.Combine(output, "UnitStat.bytes")));
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds KZ.slnx; it throws at the drive's
    /// root rather than return a wrong path.
    /// </summary>
    private static string RepositoryRoot()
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

    /// <summary>
    /// Needs a started server, because the port is copied into the gate address once, here.
    /// </summary>
    private static async Task<UpdateSite> StartSite(GameServer game)
    {
        UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.GateUrl = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture);
        return site;
    }

    /// <summary>Runs the launcher's automatic mode and returns its one result line and the run's log.</summary>
    private static (JsonElement Line, string Log) Autoplay(UpdateSite site, string data, params string[] extra)
    {
        string[] args = ["--headless", "--autoplay", "--frames", "20000", "--servers", "external", "--package", site.Package, "--data", data, .. extra];
        var (code, output, errors) = LauncherProcess.Run(Timeout, args);
        string log = File.ReadAllText(Path.Combine(data, "Logs", "KZ.log"));
        Assert.True(code == 0, errors[^Math.Min(errors.Length, 3000)..]);
        // Other output is allowed; only lines opening with the battle-end event count. Trimming
        // removes the carriage return of Windows line ends.
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("{\"event\":\"battle-end\"", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "expected one result line:\n" + output[^Math.Min(output.Length, 3000)..]);
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return (JsonDocument.Parse(lines[0]).RootElement.Clone(), log);
    }
}
