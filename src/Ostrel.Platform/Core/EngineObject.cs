namespace Ostrel.Platform.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and shared data objects.
/// A destroyed thing counts as none for every holder; ask with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static long _nextId;

    /// <summary>Unique per process; stable for the object's life.</summary>
    public long InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once the engine has carried out the destroy (at the end of the frame it was asked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked until it is carried out.</summary>
    public bool IsDestroyPending { get; internal set; }
}

public static class EngineObjectExtensions
{
    /// <summary>The one way to ask whether a held engine object still exists (null and destroyed are both "none").</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
