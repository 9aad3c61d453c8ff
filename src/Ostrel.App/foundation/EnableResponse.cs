using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Foundation;

/// <summary>Invokes its list each time it becomes enabled.</summary>
public class EnableResponse : Component
{
    public ResponseList Response = new();

    protected override void OnEnabled() => Response.Invoke();
}
