/*
 * Sorts a command's arguments into valued options and switches and refuses what the command did
 * not declare. Instances come from Parse alone, since the constructor is private; it fills both
 * collections, and the accessors then just read them. Names are stored without their dashes, and
 * case matters.
 */
namespace Ostrel.Content.Commands;

/// <summary>The options of one command: <c>--name value</c> options and <c>--flag</c> switches, each named once.</summary>
public sealed class CommandArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private CommandArgs() { }

    /// <summary>Reads the arguments after the command word; any option not listed is a usage error.</summary>
    public static CommandArgs Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string>? flags = null)
    {
        var parsed = new CommandArgs();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"unexpected argument \"{arg}\"");
            var name = arg[2..];
            if (flags?.Contains(name) == true)
            {
                if (!parsed._flags.Add(name)) throw new UsageException($"--{name} is given twice");
            }
            else if (valueOptions.Contains(name))
            {
                // A value may not start with "--", so a forgotten value is reported instead of
                // swallowing the next option; "-5" still passes.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"--{name} needs a value");
                // The increment steps over the value, which the loop would otherwise refuse as an
                // unexpected argument.
                if (!parsed._values.TryAdd(name, args[++i])) throw new UsageException($"--{name} is given twice");
            }
            else throw new UsageException($"unknown option --{name}");
        }
        return parsed;
    }

    public string Required(string name) =>
        _values.TryGetValue(name, out var v) ? v : throw new UsageException($"--{name} is required");

    public string? Optional(string name) => _values.GetValueOrDefault(name);

    public bool Flag(string name) => _flags.Contains(name);
}
