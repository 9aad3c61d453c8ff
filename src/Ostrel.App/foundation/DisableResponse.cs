using Ostrel.Platform;

namespace Ostrel.App;

/// <summary>Invokes its list each time it becomes disabled.</summary>
public class DisableResponse : Component
{
    public ResponseList Response = new();

    protected override void OnDisabled() => Response.Invoke();
}
