namespace Ostrel.App.Foundation;

/// <summary>A diagnostic target for scene wiring: each call leaves a warning.</summary>
public class TestEventListener : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "TestEventListener";

    public void print() => DebugLogWarning("PRINT");

    public void printString(string to_print) => DebugLogWarning(to_print);
}
