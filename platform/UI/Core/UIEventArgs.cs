using System.Numerics;

namespace Platform.UI;

/// <summary>What a UI event carries: the object it reached, the one it started on, the pointer and the wheel.</summary>
public sealed class UIEventArgs
{
    internal UIEventArgs(UIObject sender, UIObject initiator, Vector2 position, float wheelDelta, UIRoot root)
    {
        Sender = sender;
        Initiator = initiator;
        Position = position;
        WheelDelta = wheelDelta;
        Root = root;
    }

    /// <summary>The object whose listeners run now.</summary>
    public UIObject Sender { get; internal set; }
    /// <summary>The object the event started on (the topmost hit).</summary>
    public UIObject Initiator { get; }
    /// <summary>Pointer position in root coordinates.</summary>
    public Vector2 Position { get; }
    /// <summary>Wheel movement (positive away from the user); 0 for touch events.</summary>
    public float WheelDelta { get; }
    /// <summary>Whether a listener stopped the event from reaching the ancestors.</summary>
    public bool IsPropagationStopped { get; private set; }

    internal UIRoot Root { get; }

    /// <summary>Keeps the event from reaching the sender's ancestors.</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Sends the rest of this touch (moves and the end) to the sender, wherever the pointer goes.</summary>
    public void CaptureTouch() => Root.Input.Capture(Sender);

    /// <summary>The position in the sender's local coordinates.</summary>
    public Vector2 LocalPosition => Sender.GlobalToLocal(Position);
}
