using System.Numerics;

namespace Ostrel.Platform.Input;

/// <summary>
/// The pointer (one touch), the wheel and the keys, as the host feeds them and as the app reads them in a frame.
/// The host sets the raw state at any time; <see cref="Latch"/> (once per frame) turns it into this frame's view
/// with its edges. A press and release between two latches still shows as both edges. Positions are screen
/// pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class InputState
{
    private Vector2 _rawPosition;
    private bool _rawDown;
    private bool _rawWentDown, _rawWentUp;
    private float _rawWheel;
    private readonly HashSet<Key> _rawKeys = new();
    private readonly HashSet<Key> _rawPressed = new(), _rawReleased = new();

    private readonly HashSet<Key> _held = new(), _pressed = new(), _released = new();
    private bool _hasPosition;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel { get; private set; }

    public void SetPointer(Vector2 position, bool down)
    {
        _rawPosition = position;
        if (down && !_rawDown) _rawWentDown = true;
        if (!down && _rawDown) _rawWentUp = true;
        _rawDown = down;
    }

    public void MovePointer(Vector2 position) => _rawPosition = position;

    public void AddWheel(float notches) => _rawWheel += notches;

    public void SetKey(Key key, bool down)
    {
        if (down && _rawKeys.Add(key)) _rawPressed.Add(key);
        if (!down && _rawKeys.Remove(key)) _rawReleased.Add(key);
    }

    /// <summary>A key pressed and released before the next frame (a scripted back press).</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public bool GetKey(Key key) => _held.Contains(key);
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(Key key) => _released.Contains(key);

    /// <summary>The back key was released this frame.</summary>
    public bool BackKeyUp => GetKeyUp(Key.Escape);

    /// <summary>Makes the state fed since the last call this frame's view.</summary>
    public void Latch()
    {
        PointerDelta = _hasPosition ? _rawPosition - PointerPosition : Vector2.Zero;
        PointerPosition = _rawPosition;
        _hasPosition = true;
        PointerWentDown = _rawWentDown;
        PointerWentUp = _rawWentUp;
        PointerHeld = _rawDown;
        Wheel = _rawWheel;
        _rawWentDown = _rawWentUp = false;
        _rawWheel = 0;

        _pressed.Clear();
        _released.Clear();
        _pressed.UnionWith(_rawPressed);
        _released.UnionWith(_rawReleased);
        _held.Clear();
        _held.UnionWith(_rawKeys);
        _rawPressed.Clear();
        _rawReleased.Clear();
    }
}
