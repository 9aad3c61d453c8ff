using Ostrel.Platform.Core;
using Ostrel.Platform.Events;

namespace GameEvents;

/// <summary>
/// Raises named events. The class-level <c>Raise</c> is for code; the object's <c>sRaise</c> is the same,
/// for responses wired in scenes (which can only call operations on objects).
/// </summary>
public sealed class BasicEvent : SharedDataObject
{
    private static EventRegistry Registry => Engine.Current.Events;

    public static void Raise(string key) => Registry.Broadcast(key);
    public static void Raise(string key, float data) => Registry.Broadcast(key, data);
    public static void Raise(string key, string data) => Registry.Broadcast(key, data);
    public static void Raise(string key, bool data) => Registry.Broadcast(key, data);

    public void sRaise(string key) => Raise(key);
    public void sRaise(string key, float data) => Raise(key, data);
    public void sRaise(string key, string data) => Raise(key, data);
    public void sRaise(string key, bool data) => Raise(key, data);
}
