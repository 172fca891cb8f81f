/*
 * Splits a command's arguments into positional values and named options, refusing bad input with a
 * UsageException. Instances come only from Parse; the command then checks the positional count
 * with Expect and reads options by name.
 */
namespace KZ.Tools.ContentBuilder;

/// <summary>Positional arguments and "--name value" options of one command.</summary>
public sealed class Arguments
{
    /// <summary>
    /// Keys keep their leading dashes, so allowed and Option need them too.
    /// </summary>
    private readonly Dictionary<string, string> options;

    private Arguments(List<string> positional, Dictionary<string, string> options)
    {
        Positional = positional;
        this.options = options;
    }

    public IReadOnlyList<string> Positional { get; }

    public static Arguments Parse(string[] args, string[] allowed)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(allowed);
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(args[i]);
                continue;
            }

            if (!allowed.Contains(args[i]))
            {
                throw new UsageException($"unknown option {args[i]}.");
            }

            if (i + 1 >= args.Length)
            {
                throw new UsageException($"{args[i]} needs a value.");
            }

            // The next argument is taken as the value whatever it looks like, even if it starts
            // with dashes. The extra step below keeps it from being read again as a positional.
            if (!options.TryAdd(args[i], args[i + 1]))
            {
                throw new UsageException($"{args[i]} is given twice.");
            }

            i++;
        }

        return new Arguments(positional, options);
    }

    public void Expect(int count, string form)
    {
        if (Positional.Count != count)
        {
            throw new UsageException($"expected: {form}");
        }
    }

    /// <summary>
    /// Null means the option was not given.
    /// </summary>
    public string? Option(string name) => options.GetValueOrDefault(name);
}
