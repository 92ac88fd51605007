namespace Tarvolen.Engine;

/// <summary>The wall clock, replaceable in tests.</summary>
public static class Clock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTimeOffset Now => Provider.GetLocalNow();

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();
}
