namespace KZ.Tools.ContentBuilder;

/// <summary>Progress of long steps on standard error: a rewritten line on a terminal, plain step lines otherwise.</summary>
public sealed class Progress(TextWriter writer, bool interactive)
{
    private int lastPercent = -1;
    private string lastStep = "";

    public static Progress ForConsole() => new(Console.Error, !Console.IsErrorRedirected);

    public void Step(string text)
    {
        EndLine();
        writer.WriteLine(text);
    }

    /// <summary>Reports a fraction of a step; on a terminal only, as lines would drown a log.</summary>
    public void Fraction(string step, long done, long total)
    {
        if (!interactive || total <= 0)
        {
            return;
        }

        int percent = (int)(done * 100 / total);
        if (percent != lastPercent || step != lastStep)
        {
            if (step != lastStep && lastPercent >= 0)
            {
                writer.WriteLine();
            }

            lastPercent = percent;
            lastStep = step;
            writer.Write($"\r{step}: {percent,3}%");
        }
    }

    public void EndLine()
    {
        if (lastPercent >= 0)
        {
            writer.WriteLine();
            lastPercent = -1;
            lastStep = "";
        }
    }
}
