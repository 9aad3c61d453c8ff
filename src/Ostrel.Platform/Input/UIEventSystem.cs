using Ostrel.Platform.Core;

namespace Ostrel.Platform.Input;

/// <summary>The scene's UI input: while it is disabled or its object inactive, touches reach neither the UI nor the gestures.</summary>
public sealed class UIEventSystem : Component
{
    protected override void OnEnabled() => InputSystem.Of(Engine).UIEnabled = true;

    protected override void OnDisabled() => InputSystem.Of(Engine).UIEnabled = false;
}
