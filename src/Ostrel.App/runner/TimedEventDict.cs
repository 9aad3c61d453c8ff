namespace Ostrel.App.Runner;

/// <summary>The script of each test mode, named in scene data by the mode's name; a mode left out has none.</summary>
public sealed class TimedEventDict
{
    public List<TimedEvent?>? APP_STORE;
    public List<TimedEvent?>? FRESH_INSTALL;
    public List<TimedEvent?>? UPDATED_FRESH_INSTALL;
    public List<TimedEvent?>? SECOND_INSTALL;

    public List<TimedEvent?>? this[TestMode mode] => mode switch
    {
        TestMode.APP_STORE => APP_STORE,
        TestMode.FRESH_INSTALL => FRESH_INSTALL,
        TestMode.UPDATED_FRESH_INSTALL => UPDATED_FRESH_INSTALL,
        TestMode.SECOND_INSTALL => SECOND_INSTALL,
        _ => null,
    };
}
