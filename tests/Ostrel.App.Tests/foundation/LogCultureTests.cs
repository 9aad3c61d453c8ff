using System.Globalization;
using Ostrel.App.Foundation;

namespace Ostrel.App.Tests;

/// <summary>Log lines and the exception forms turn values into text the same, ordinary way: in the current culture.</summary>
public class LogCultureTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly CultureInfo _was = CultureInfo.CurrentCulture;

    public LogCultureTests()
    {
        // A culture of its own, so the test does not depend on the cultures the machine has installed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _was;
        _w.Dispose();
    }

    public class Shared : CustomSharedObject
    {
        public override bool DEBUG => true;
        public override string LOG_NAME => "Store";
        public void Warn(object print, params object?[] args) => DebugLogWarning(print, args);
        public void Fail(object print, Exception e) => DebugLogError(print, e);
    }

    [Fact]
    public void SharedObject_PlainAndExceptionFormsAgree()
    {
        var s = _w.Engine.SharedData.Create<Shared>();
        s.Warn(2.5f);
        s.Warn("size {0} MiB", 2.5f);
        s.Fail(2.5f, new IOException("disk full") { Source = "Writer" });
        Assert.Equal(["!![Store] 2,5", "!![Store] size 2,5 MiB", "2,5 - disk full[Writer]"], _w.Log.Lines);
    }

    [Fact]
    public void Component_FormatsItsArgumentsInTheCurrentCulture()
    {
        _w.Object("Panel").AddComponent<Talker>().Say("DebugLogError", "Fetch {0} of {1}", null, [1, 2.5]);
        Assert.Equal("[Talker(Panel)] Fetch 1 of 2,5", _w.Log.Lines.Single());
    }
}
