using System.Numerics;
using Ostrel.Platform.Scenes;

namespace GameEvents;

/// <summary>Calls with a flag.</summary>
public sealed class MyBoolEvent : ResponseList<bool>;

/// <summary>Calls with a number.</summary>
public sealed class MyFloatEvent : ResponseList<float>;

/// <summary>Calls with an integer.</summary>
public sealed class MyIntEvent : ResponseList<int>;

/// <summary>Calls with a text.</summary>
public sealed class MyStringEvent : ResponseList<string>;

/// <summary>Calls with a 3-D vector.</summary>
public sealed class MyVector3Event : ResponseList<Vector3>;
