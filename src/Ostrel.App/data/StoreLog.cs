namespace Ostrel.App.Data;

/// <summary>The store's own log lines (its prefix and level), handed to the parts that do the store's work.</summary>
internal sealed class StoreLog(Action<string> error, Action<string, Exception> errorWith, Action<string> warning)
{
    public void Error(string line) => error(line);

    /// <summary>The exception form: the line, then " - ", the error's message and its source.</summary>
    public void Error(string line, Exception e) => errorWith(line, e);

    public void Warning(string line) => warning(line);
}
