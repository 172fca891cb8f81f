/*
 * Checks the text that WorkProgress writes as items finish, once for plain output and once for a
 * terminal. A hand-driven clock advances one second before each Done call, so the times in the
 * expected text are exact.
 */
using KZ.Tools.ContentBuilder;

namespace KZ.Tools.Tests.ContentBuilder;

public sealed class WorkProgressTests
{
    private sealed class SteppedTime : TimeProvider
    {
        public long Ticks { get; set; }

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so adding TicksPerSecond moves the clock by
        /// exactly one second.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void PlainOutputGetsALineAtEveryTenthWithTheTimeLeftAndATotalAtTheEnd()
    {
        var text = new StringWriter();
        var time = new SteppedTime();
        var work = new WorkProgress(new Progress(text, interactive: false), "diff", "patches", 20, 20 << 20, time);

        for (int i = 0; i < 20; i++)
        {
            time.Ticks += TimeSpan.TicksPerSecond;
            work.Done(1 << 20);
        }

        string[] lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // A tenth of 20 items is 2, giving nine lines for 2 to 18 and then the total.
        Assert.Equal(10, lines.Length);
        Assert.Equal("diff: 2/20 patches, 2.0/20.0 MB, 0:18 left", lines[0]);
        Assert.Equal("diff: 10/20 patches, 10.0/20.0 MB, 0:10 left", lines[4]);
        Assert.Equal("diff: 20 patches, 20.0 MB in 0:20", lines[^1]);
    }

    [Fact]
    public void TerminalOutputRewritesOneLineAndEndsIt()
    {
        var text = new StringWriter();
        var time = new SteppedTime();
        var work = new WorkProgress(new Progress(text, interactive: true), "pack", "bundles", 3, bytes: 0, time);

        foreach (long size in (long[])[1 << 20, 3 << 20, 1 << 20])
        {
            time.Ticks += TimeSpan.TicksPerSecond;
            work.Done(size);
        }

        // With a byte total of 0, no total size is printed and the time left follows the item
        // count: two items in two seconds leave one second for the third, despite the uneven
        // sizes.
        Assert.Equal("\rpack: 1/3 bundles, 1.0 MB, 0:02 left\rpack: 2/3 bundles, 4.0 MB, 0:01 left" + Environment.NewLine
            + "pack: 3 bundles, 5.0 MB in 0:03" + Environment.NewLine, text.ToString());
    }
}
