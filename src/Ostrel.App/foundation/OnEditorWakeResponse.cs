using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Foundation;

/// <summary>When created, writes "Editor AWAKE" straight to the engine log and invokes its list if set.</summary>
public class OnEditorWakeResponse : Component
{
    public ResponseList? response;

    protected override void OnCreated()
    {
        Engine.Log.Info("Editor AWAKE");
        response?.Invoke();
    }
}
