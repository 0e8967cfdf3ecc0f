namespace Platform.Engine.Timing;

/// <summary>A source of real (wall-clock) time in seconds; the frame loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Now { get; }
}
