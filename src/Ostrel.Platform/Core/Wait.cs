namespace Ostrel.Platform.Core;

/// <summary>
/// What a Routine waits for before its next step. A Routine is an iterator of these; yielding null
/// is the same as <see cref="NextFrame"/>.
/// </summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Resume at the next frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resume once this many seconds of (scaled) frame time have passed.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Resume at the first frame (after this one) at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Resume at the first frame (after this one) at which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    /// <summary>Resume once another Routine has ended, however it ended.</summary>
    public static Wait For(RoutineHandle other) => new ConditionWait(() => !other.IsRunning, expected: true);

    internal sealed class FrameWait : Wait;

    internal sealed class SecondsWait(double seconds, bool real) : Wait
    {
        public double Duration { get; } = seconds;
        public bool Real { get; } = real;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        public bool Holds() => condition() == expected;
    }
}
