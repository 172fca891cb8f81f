using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Runtime.CompilerServices;

namespace KZ.CommandLine;

/// <summary>
/// The command-line rules of every program of ours, over System.CommandLine: each program and each verb takes
/// <c>--help</c>; a single-valued option given twice is an error; a value may not be the next option
/// (<c>--data --headless</c> is a missing folder, not a folder named "--headless"); numbers are read in the
/// invariant culture (<see cref="ValueParsers"/>). A usage error is one line on standard error and exit code
/// <see cref="ExitCodes.Usage"/>, without the help text; a damaged input file (<see cref="DataFileException"/>)
/// is one line naming the file and the fault and exit code <see cref="ExitCodes.DataError"/>.
/// </summary>
public static class CommandLineRules
{
    // What an option or argument needs, for the message when it is missing or wrong: "--frames needs a positive whole number".
    private static readonly ConditionalWeakTable<Symbol, string> NeedsOf = new();

    // Response files would turn every argument that begins with "@" into a file to read.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The root command of a program, named as the program is, with <c>--help</c> for it and every verb below it.</summary>
    public static Command Program(string name, string description)
    {
        var program = new Command(name, description);
        program.Options.Add(new HelpOption());
        return program;
    }

    /// <summary>An option without a value; giving it twice is an error like any other repeat.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option with one value.</summary>
    /// <param name="name">The option as it is typed ("--frames").</param>
    /// <param name="helpName">The value's name in the help text ("N", "FILE").</param>
    /// <param name="needs">What the value must be, for the error messages ("a positive whole number").</param>
    /// <param name="description">What the option does, for the help text.</param>
    /// <param name="parse">Reads the value, or refuses it.</param>
    public static Option<T> Value<T>(string name, string helpName, string needs, string description, ValueParser<T> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var option = new Option<T>(name) { HelpName = helpName, Description = description };
        option.CustomParser = result => Convert(result, name, needs, parse, 0);
        NeedsOf.AddOrUpdate(option, needs);
        return option;
    }

    /// <summary>An option that may be given any number of times, one value each time, kept in the order given.</summary>
    public static Option<T[]> Repeatable<T>(string name, string helpName, string needs, string description, ValueParser<T> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var option = new Option<T[]>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.OneOrMore };
        option.CustomParser = result =>
        {
            var values = new T[result.Tokens.Count];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = Convert(result, name, needs, parse, i)!;
            }

            return values;
        };
        NeedsOf.AddOrUpdate(option, needs);
        return option;
    }

    /// <summary>A positional argument; when one is missing, the message shows the verb's arguments.</summary>
    public static Argument<string> Positional(string name, string description) =>
        new(name) { Description = description, CustomParser = result => Convert<string>(result, null, null, ValueParsers.Text, 0) };

    /// <summary>A positional argument with a parser, named by <paramref name="needs"/> in the messages.</summary>
    public static Argument<T> Positional<T>(string name, string needs, string description, ValueParser<T> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var argument = new Argument<T>(name) { Description = description };
        argument.CustomParser = result => Convert(result, null, needs, parse, 0);
        NeedsOf.AddOrUpdate(argument, needs);
        return argument;
    }

    public static ParseResult Parse(Command program, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(args);
        return program.Parse(args, Parsing);
    }

    /// <summary>Whether the command line asks for the help text (which then wins over any error in it).</summary>
    public static bool IsHelp(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return parse.Action is HelpAction;
    }

    /// <summary>The first thing wrong with the command line, as one line; none when it can be acted on.</summary>
    public static string? FirstError(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        if (IsHelp(parse))
        {
            return null;
        }

        if (Repeated(parse.RootCommandResult) is { } repeated)
        {
            return $"{repeated.Name} is given twice.";
        }

        if (parse.Errors.Count == 0)
        {
            return null;
        }

        ParseError error = parse.Errors[0];
        return error.SymbolResult switch
        {
            OptionResult { Tokens.Count: 0 } missing => $"{missing.Option.Name} needs {Needs(missing.Option)}.",
            ArgumentResult { Tokens.Count: 0, Parent: CommandResult verb } missing => $"{verb.Command.Name} needs {Needs(missing.Argument, verb.Command)}.",
            CommandResult verb when parse.UnmatchedTokens.Count > 0 => Unexpected(verb.Command, parse.UnmatchedTokens[0]),
            _ => OneLine(error.Message),
        };
    }

    /// <summary>Parses and runs the program's command line; every refusal and failure of input ends in its exit code and one line.</summary>
    public static int Invoke(Command program, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        ParseResult parse = Parse(program, args);
        if (FirstError(parse) is { } error)
        {
            return Report(program, errors, error, ExitCodes.Usage);
        }

        try
        {
            return parse.Invoke(Invocation(output, errors));
        }
        catch (UsageException refused)
        {
            return Report(program, errors, refused.Message, ExitCodes.Usage);
        }
        catch (DataFileException damaged)
        {
            return Report(program, errors, damaged.Message, ExitCodes.DataError);
        }
    }

    /// <inheritdoc cref="Invoke"/>
    public static async Task<int> InvokeAsync(Command program, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        ParseResult parse = Parse(program, args);
        if (FirstError(parse) is { } error)
        {
            return Report(program, errors, error, ExitCodes.Usage);
        }

        try
        {
            return await parse.InvokeAsync(Invocation(output, errors)).ConfigureAwait(false);
        }
        catch (UsageException refused)
        {
            return Report(program, errors, refused.Message, ExitCodes.Usage);
        }
        catch (DataFileException damaged)
        {
            return Report(program, errors, damaged.Message, ExitCodes.DataError);
        }
    }

    /// <summary>
    /// Parses and runs the command line for a caller inside the process: a usage error is thrown as
    /// <see cref="UsageException"/>, and what the verb throws is left to the caller.
    /// </summary>
    public static int Run(Command program, IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        ParseResult parse = Parse(program, args);
        if (FirstError(parse) is { } error)
        {
            throw new UsageException(error);
        }

        return parse.Invoke(Invocation(output, TextWriter.Null));
    }

    private static InvocationConfiguration Invocation(TextWriter output, TextWriter errors) => new()
    {
        Output = output,
        Error = errors,

        // Our own handlers give one line; anything else is a fault of the program and keeps its stack trace.
        EnableDefaultExceptionHandler = false,

        // The servers stop on their own signal handler; the parser's would end the process under them.
        ProcessTerminationTimeout = null,
    };

    private static int Report(Command program, TextWriter errors, string message, int code)
    {
        errors.WriteLine($"{program.Name}: {OneLine(message)}");
        return code;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    private static T? Convert<T>(ArgumentResult result, string? option, string? needs, ValueParser<T> parse, int index)
    {
        string owner = option ?? (result.Parent as CommandResult)?.Command.Name ?? result.Argument.Name;
        string text = result.Tokens[index].Value;

        // A value that looks like an option is one the user forgot; taking it as the value would hide the mistake.
        if (text.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError(option is null ? $"Unknown option '{text}'." : $"{option} needs {needs}.");
            return default;
        }

        if (!parse(text, out T value))
        {
            result.AddError(needs is null ? $"'{text}' is not a usable {result.Argument.Name}." : $"{owner} needs {needs}, got '{text}'.");
            return default;
        }

        return value;
    }

    private static Option? Repeated(CommandResult verb)
    {
        foreach (SymbolResult child in verb.Children)
        {
            switch (child)
            {
                case OptionResult { IdentifierTokenCount: > 1 } option when option.Option.Arity.MaximumNumberOfValues <= 1:
                    return option.Option;
                case CommandResult inner when Repeated(inner) is { } found:
                    return found;
            }
        }

        return null;
    }

    private static string Unexpected(Command verb, string token)
    {
        if (token.Length > 1 && token[0] == '-' && !char.IsAsciiDigit(token[1]))
        {
            return $"Unknown option '{token}'.";
        }

        if (verb.Subcommands.Count > 0 && verb.Arguments.Count == 0)
        {
            return $"Unknown command '{token}'.";
        }

        return verb.Arguments.Count == 0
            ? $"Unexpected argument '{token}'."
            : $"Unexpected argument '{token}': {verb.Name} takes {Form(verb)}.";
    }

    private static string Needs(Symbol symbol) => NeedsOf.TryGetValue(symbol, out string? needs) ? needs : "a value";

    private static string Needs(Argument argument, Command verb) => NeedsOf.TryGetValue(argument, out string? needs) ? needs : Form(verb);

    private static string Form(Command verb) => string.Join(' ', verb.Arguments.Select(argument => argument.HelpName ?? argument.Name));
}
