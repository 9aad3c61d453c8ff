using Ostrel.Platform.Audio;
using Ostrel.Platform.Core;

namespace Ostrel.App.Effects;

/// <summary>Moves the mix between this world's sound and the other world's, over a second.</summary>
public class PortalSound : Component
{
    public const float TRANSITION_TIME = 1.0f;

    /// <summary>Index 0: this world; 1: the other world.</summary>
    public AudioMixerSnapshot?[] snaps = [];

    public void Switch(bool in_other_world)
    {
        int index = in_other_world ? 1 : 0;
        if (index >= snaps.Length || snaps[index] is not { } snapshot)
        {
            Engine.Log.Warning($"PortalSound on '{SceneObjectName}': no snapshot {index}");
            return;
        }
        AudioMixer.Of(Engine).TransitionTo(snapshot, TRANSITION_TIME);
    }
}
