namespace Tarvolen.Engine;

/// <summary>The wall clock of the current loop (the system's outside one), replaceable in tests.</summary>
public static class Clock
{
    /// <summary>Where the time comes from: the current loop's <see cref="GameLoop.WallClock"/>; tests put in a fake provider to fix or advance the date.</summary>
    public static TimeProvider Provider
    {
        get => GameLoop.HasCurrent ? GameLoop.Current.WallClock : TimeProvider.System;
        set => GameLoop.Current.WallClock = value;
    }

    /// <summary>The current local time, from <see cref="Provider"/>.</summary>
    public static DateTimeOffset Now => Provider.GetLocalNow();

    /// <summary>The current time in UTC, from <see cref="Provider"/>; use this for anything stored or sent.</summary>
    public static DateTimeOffset UtcNow => Provider.GetUtcNow();
}
