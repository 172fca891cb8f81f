/*
 * Runs WebClientTimer downloads against the loopback server and checks the text or file they
 * deliver, the reported error and progress, and what is left on disk. Start creates the timer and
 * a host routine that yields it, and the tests then advance frames until that routine is done.
 * Time-outs are measured in simulated game time, so a 40 second wait does not take 40 real
 * seconds.
 */
using System.Collections;
using System.Text;
using KZ.Engine;
using KZ.Engine.Platform;
using QuorinHot.Network;

namespace KZ.Shell.Tests.Update;

public sealed class WebClientTimerTests : IDisposable
{
    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    private static IEnumerator Wait(WebClientTimer timer)
    {
        yield return timer;
    }

    /// <summary>
    /// With a null file the answer ends up in DownloadString; otherwise it is written to that path.
    /// </summary>
    private (WebClientTimer Timer, Routine Routine) Start(string path, string? file, float timeout)
    {
        var timer = new WebClientTimer(world.Server.BaseUrl + path, file, timeout);
        return (timer, world.Host.StartRoutine(Wait(timer)));
    }

    [Fact]
    public void AStringDownloadStillRunningAfter40SecondsEndsWithTimeout()
    {
        world.Server.Stall("/manifest_");
        (WebClientTimer timer, Routine routine) = Start("/manifest_", null, 40);

        // Stops one second short of the limit to show that the timer does not give up early; the
        // next run of up to 2 seconds crosses it.
        world.RunFor(39);
        Assert.False(routine.IsDone);
        Assert.Null(timer.error);
        // Shows that the request reached the server, so the later time-out comes from a missing
        // answer and not from a failed connection.
        Assert.Equal(1, world.Server.Hits("/manifest_"));

        Assert.True(world.RunUntil(() => routine.IsDone, 2));
        Assert.Equal("timeout", timer.error);
        Assert.Equal(0f, timer.process);
        Assert.Null(timer.DownloadString);
        // The limit is only noticed on a frame, so a small overshoot is allowed.
        Assert.InRange(timer.timeWaiting, 40f, 40.1f);
    }

    [Fact]
    public void AStringDownloadDeliversTheText()
    {
        world.Server.Serve("/manifest_", Encoding.UTF8.GetBytes("ui/main,5,312,3f2a=P:3f2a|17="));
        (WebClientTimer timer, Routine routine) = Start("/manifest_", null, 40);

        Assert.True(world.RunUntil(() => routine.IsDone, 40));
        Assert.Null(timer.error);
        Assert.Equal(1f, timer.process);
        Assert.Equal("ui/main,5,312,3f2a=P:3f2a|17=", timer.DownloadString);
    }

    [Fact]
    public void AFileDownloadWritesTheTargetAndAnErrorStatusWritesNothing()
    {
        byte[] body = Content.Stored(5000, 1);
        world.Server.Serve("/Patches/a.tt", body);
        string good = Path.Combine(world.Store, "a.tt");
        string missing = Path.Combine(world.Store, "b.tt");
        (WebClientTimer found, Routine first) = Start("/Patches/a.tt", good, 60);
        (WebClientTimer notFound, Routine second) = Start("/Patches/b.tt", missing, 60);

        Assert.True(world.RunUntil(() => first.IsDone && second.IsDone, 60));

        Assert.Null(found.error);
        Assert.Equal(1f, found.process);
        Assert.Equal(body, File.ReadAllBytes(good));
        // No handler is registered for b.tt, so the server answers 404.
        Assert.Contains("404", notFound.error);
        Assert.Equal(0f, notFound.process);
        Assert.False(File.Exists(missing));
        Assert.False(File.Exists(missing + UrlRequest.PartialSuffix));
    }

    [Fact]
    public void AFileDownloadThatTimesOutLeavesNeitherTheFileNorAPartialOne()
    {
        byte[] body = Content.Stored(100_000, 2);
        // Sends 30,000 of the announced 100,000 bytes and then goes silent, so the transfer is cut
        // off midway and not before its first byte.
        world.Server.Handle("/Patches/slow.tt", (context, _) => world.Server.SendPartThenStall(context, body, 30_000));
        string target = Path.Combine(world.Store, "slow.tt");
        (WebClientTimer timer, Routine routine) = Start("/Patches/slow.tt", target, 60);

        Assert.True(world.RunUntil(() => routine.IsDone, 65));

        Assert.Equal("timeout", timer.error);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + UrlRequest.PartialSuffix));
    }
}
