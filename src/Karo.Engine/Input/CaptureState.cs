namespace Karo.Engine;

/// <summary>Where a <see cref="BindingCapture"/> stands after a frame.</summary>
public enum CaptureState
{
    Pending,
    Captured,
    Cancelled,
}
