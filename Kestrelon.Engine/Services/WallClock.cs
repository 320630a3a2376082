namespace Kestrelon.Engine;

/// <summary>A source of the local wall-clock time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>
/// The local date and time for everything that is measured against the calendar (cooldowns, daily
/// rewards, reminders). One source, so tests can set the time and move it backwards or forwards.
/// </summary>
public static class WallClock
{
    public sealed class Local : IClock { public DateTime Now => DateTime.Now; }

    public static readonly IClock Real = new Local();
    public static IClock source = Real;
    public static DateTime Now => source.Now;
}

/// <summary>A clock that stands still until it is set or moved (tests, replays).</summary>
public sealed class SettableClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;
    public void Advance(TimeSpan by) => Now += by;
}
