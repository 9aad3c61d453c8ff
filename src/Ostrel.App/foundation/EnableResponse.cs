using Ostrel.Platform;

namespace Ostrel.App;

/// <summary>Invokes its list each time it becomes enabled.</summary>
public class EnableResponse : Component
{
    public ResponseList Response = new();

    protected override void OnEnabled() => Response.Invoke();
}
