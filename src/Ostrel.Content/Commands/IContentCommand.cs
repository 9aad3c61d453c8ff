namespace Ostrel.Content.Commands;

/// <summary>One command of the content tool. A new command is a class and one line in <see cref="CommandCatalog"/>.</summary>
public interface IContentCommand
{
    /// <summary>The word that names it on the command line.</summary>
    string Name { get; }

    /// <summary>Its options, as shown in the usage line.</summary>
    string Usage { get; }

    /// <summary>What it does, in one line.</summary>
    string Summary { get; }

    /// <summary>Runs it on the arguments after its name (read with <see cref="CommandArgs"/>); returns the exit code
    /// (0 done, 1 failed). Throws <see cref="UsageException"/> for bad options.</summary>
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}

/// <summary>The command line was not understood; the tool prints the command's usage and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command could not do its work (a missing file, invalid JSON, a refused path); exit code 1.</summary>
public sealed class CommandFailedException(string message, Exception? inner = null) : Exception(message, inner);
