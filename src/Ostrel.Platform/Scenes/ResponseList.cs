namespace Ostrel.Platform;

/// <summary>
/// A list of calls wired in scene data (or added in code), made in order when the list is invoked.
/// A call that throws is logged and the rest still run.
/// </summary>
public class ResponseList
{
    private Action[] _calls = [];

    public int Count => _calls.Length;

    public void Add(Action call) => _calls = [.. _calls, call];

    public void Clear() => _calls = [];

    public void Invoke()
    {
        foreach (var c in _calls)
        {
            try { c(); }
            catch (Exception e) { ResponseErrors.Report(e); }
        }
    }
}

/// <summary>A response list whose calls may take the payload of the event that invokes it.</summary>
public class ResponseList<T>
{
    private Action<T>[] _calls = [];

    public int Count => _calls.Length;

    public void Add(Action<T> call) => _calls = [.. _calls, call];

    public void Add(Action call) => _calls = [.. _calls, _ => call()];

    public void Clear() => _calls = [];

    public void Invoke(T value)
    {
        foreach (var c in _calls)
        {
            try { c(value); }
            catch (Exception e) { ResponseErrors.Report(e); }
        }
    }
}

internal static class ResponseErrors
{
    public static void Report(Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
        Engine.CurrentOrNull?.Log.Error($"Response call threw {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }
}
