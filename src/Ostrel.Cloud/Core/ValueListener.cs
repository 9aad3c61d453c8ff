using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>One value listener of a database reference, with its own callback queue and what it was last handed.</summary>
internal sealed class ValueListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler, CallbackQueue queue)
{
    public DatabaseReference Reference { get; } = reference;
    public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;
    public CallbackQueue Queue { get; } = queue;

    /// <summary>What was last offered (touched only by the one delivering); null before the first.</summary>
    public string? LastState;

    public volatile bool Removed;

    /// <summary>Posts to the listener unless it already has this state; a listener removed meanwhile hears nothing.</summary>
    public void Offer(string state, ValueChangedEventArgs args)
    {
        if (state == LastState) return;
        LastState = state;
        Queue.Post(() =>
        {
            if (!Removed) Handler(Reference, args);
        });
    }
}
