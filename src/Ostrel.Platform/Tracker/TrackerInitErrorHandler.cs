using Ostrel.Platform.Core;

namespace Ostrel.Platform.Tracker;

/// <summary>Put beside a <see cref="TrackerCamera"/>: when enabled after a failed tracker initialisation, logs why.</summary>
public sealed class TrackerInitErrorHandler : Component
{
    protected override void OnEnabled()
    {
        if (Engine.Tracker.InitializationError is { } error) Engine.Log.Error($"Tracker initialisation failed: {error}");
    }
}
