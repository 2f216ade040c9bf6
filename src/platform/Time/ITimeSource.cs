namespace Gulliver.Platform.Time;

/// <summary>Game time in seconds; the scheduler needs nothing more, so a test can drive it by hand.</summary>
public interface ITimeSource
{
    double Seconds { get; }
}
