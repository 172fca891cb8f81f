namespace KZ.Tools.ContentBuilder;

/// <summary>
/// Progress of long steps on standard error: a rewritten line on a terminal, plain step lines otherwise. Safe to
/// call from the workers of a parallel step.
/// </summary>
public sealed class Progress(TextWriter writer, bool interactive)
{
    private readonly Lock gate = new();
    private int lastPercent = -1;
    private string lastStep = "";
    private int openLength;

    public static Progress ForConsole() => new(Console.Error, !Console.IsErrorRedirected);

    /// <summary>Whether progress goes to a terminal, where a line is rewritten in place.</summary>
    public bool Interactive => interactive;

    public void Step(string text)
    {
        lock (gate)
        {
            EndLineLocked();
            writer.WriteLine(text);
        }
    }

    /// <summary>Reports a fraction of a step; on a terminal only, as lines would drown a log.</summary>
    public void Fraction(string step, long done, long total)
    {
        if (!interactive || total <= 0)
        {
            return;
        }

        lock (gate)
        {
            int percent = (int)(done * 100 / total);
            if (percent != lastPercent || step != lastStep)
            {
                if (step != lastStep && openLength > 0)
                {
                    writer.WriteLine();
                }

                lastPercent = percent;
                lastStep = step;
                WriteOpen($"{step}: {percent,3}%");
            }
        }
    }

    /// <summary>Shows a status line that the next one replaces; on a terminal only.</summary>
    public void Status(string text)
    {
        if (!interactive)
        {
            return;
        }

        lock (gate)
        {
            lastPercent = -1;
            lastStep = "";
            WriteOpen(text);
        }
    }

    public void EndLine()
    {
        lock (gate)
        {
            EndLineLocked();
        }
    }

    // A shorter line than the one before is padded, or the old line's tail would stay on the terminal.
    private void WriteOpen(string text)
    {
        writer.Write("\r" + text.PadRight(openLength));
        openLength = Math.Max(text.Length, 1);
    }

    private void EndLineLocked()
    {
        if (openLength > 0)
        {
            writer.WriteLine();
            openLength = 0;
            lastPercent = -1;
            lastStep = "";
        }
    }
}
