using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Foundation;

/// <summary>Invokes its list each time it becomes disabled.</summary>
public class DisableResponse : Component
{
    public ResponseList Response = new();

    protected override void OnDisabled() => Response.Invoke();
}
