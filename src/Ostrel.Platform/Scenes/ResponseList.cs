using Ostrel.Platform.Core;
namespace Ostrel.Platform.Scenes;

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
        var calls = _calls;
        int i = 0;
        // The try wraps the loop, not each call, so the common path stays tight; a throw resumes after the call.
        while (i < calls.Length)
        {
            try
            {
                for (; i < calls.Length; i++) calls[i]();
            }
            catch (Exception e)
            {
                ResponseErrors.Report(e);
                i++;
            }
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
        var calls = _calls;
        int i = 0;
        while (i < calls.Length)
        {
            try
            {
                for (; i < calls.Length; i++) calls[i](value);
            }
            catch (Exception e)
            {
                ResponseErrors.Report(e);
                i++;
            }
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
