using Microsoft.Extensions.Time.Testing;

namespace Tarvolen.Tests.Support;

/// <summary>Wall clocks for tests: the fake provider standing still at a moment, in a zone of that moment's offset.</summary>
internal static class TestClock
{
    public static FakeTimeProvider At(DateTimeOffset moment)
    {
        // The fake reads the moment's clock time as UTC, so it is handed the instant in UTC.
        var clock = new FakeTimeProvider(moment.ToUniversalTime());
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test", moment.Offset, "Test", "Test"));
        return clock;
    }
}
