using System.Numerics;

namespace Platform.Engine.Input;

/// <summary>
/// This frame's input: pointer position and button, wheel and keys. The window backend fills it at the start of
/// each frame; tests set it by hand. Edge flags (pressed, released, keys) last one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysPressed = new();
    private bool _wasDown;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; private set; }
    /// <summary>Whether the pointer button is held.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Whether the button went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>Whether the button went up this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Wheel { get; private set; }
    /// <summary>Keys pressed this frame.</summary>
    public IReadOnlySet<Key> KeysPressed => _keysPressed;

    /// <summary>Sets this frame's state; pressed and released follow from the previous frame's button.</summary>
    public void SetFrame(Vector2 pointer, bool pointerDown, float wheel = 0, IEnumerable<Key>? keysPressed = null)
    {
        Pointer = pointer;
        PointerPressed = pointerDown && !_wasDown;
        PointerReleased = !pointerDown && _wasDown;
        PointerDown = pointerDown;
        _wasDown = pointerDown;
        Wheel = wheel;
        _keysPressed.Clear();
        if (keysPressed != null) _keysPressed.UnionWith(keysPressed);
    }

    /// <summary>Clears the one-frame edges, keeping position and button.</summary>
    public void ClearEdges()
    {
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        _keysPressed.Clear();
    }
}
