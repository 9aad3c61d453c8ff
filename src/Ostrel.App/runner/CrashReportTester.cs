using Ostrel.Platform.Core;

namespace Ostrel.App.Runner;

/// <summary>Raises a test error every 61 frames, so that the backend's crash reporting can be watched at work.</summary>
public class CrashReportTester : Component
{
    public const int UPDATES_BETWEEN = 60;
    public const string MESSAGE = "test exception please ignore";

    private int updatesBeforeException;

    protected override void OnFirstFrame()
    {
        updatesBeforeException = 0;
        Engine.Cloud.LogLevel = Ostrel.Platform.Cloud.CloudLogLevel.Debug;
    }

    protected override void OnUpdate() => throwExceptionEvery60Updates();

    private void throwExceptionEvery60Updates()
    {
        if (updatesBeforeException >= 1)
        {
            updatesBeforeException--;
            return;
        }
        updatesBeforeException = UPDATES_BETWEEN;
        throw new InvalidOperationException(MESSAGE);
    }
}
