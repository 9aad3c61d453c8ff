using GameEvents;
using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>When disabled, invokes its list with the world position of its own object.</summary>
public class DisableResponseVector : Component
{
    public MyVector3Event Response = new();

    protected override void OnDisabled() => Response.Invoke(Transform.Position);
}
