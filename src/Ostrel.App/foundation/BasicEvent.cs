using Ostrel.Platform.Core;
using Ostrel.Platform.Events;

namespace GameEvents;

/// <summary>
/// Raises named events. The class-level <c>Raise</c> is for code and reaches the engine of the running flow; the
/// object's <c>sRaise</c> is the same for responses wired in scenes (which can only call operations on objects),
/// and reaches the object's own engine.
/// </summary>
public sealed class BasicEvent : SharedDataObject
{
    private static EventRegistry Registry => Engine.Current.Events;

    public static void Raise(string key) => Registry.Broadcast(key);
    public static void Raise(string key, float data) => Registry.Broadcast(key, data);
    public static void Raise(string key, string data) => Registry.Broadcast(key, data);
    public static void Raise(string key, bool data) => Registry.Broadcast(key, data);

    public void sRaise(string key) => Engine.Events.Broadcast(key);
    public void sRaise(string key, float data) => Engine.Events.Broadcast(key, data);
    public void sRaise(string key, string data) => Engine.Events.Broadcast(key, data);
    public void sRaise(string key, bool data) => Engine.Events.Broadcast(key, data);
}
