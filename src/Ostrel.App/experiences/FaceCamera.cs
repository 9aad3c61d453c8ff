using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>Gives the user's own target a fixed start rotation when it becomes the current target.</summary>
public class FaceCamera : Component
{
    private const string UserTarget = "UserTarget";

    private string trackable_name = "";

    public void EventTargetSetCurrentTarget(string new_trackable_name)
    {
        if (new_trackable_name == trackable_name) return;
        trackable_name = new_trackable_name;
        if (trackable_name == UserTarget) Transform.Rotation = Transform.FromEuler(new Vector3(0, 270, 0));
    }
}
