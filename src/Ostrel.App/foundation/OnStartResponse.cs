using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Foundation;

/// <summary>Invokes its list once, before its first frame.</summary>
public class OnStartResponse : Component
{
    public ResponseList Response = new();

    protected override void OnFirstFrame() => Response.Invoke();
}
