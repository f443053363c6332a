/*
 * Checks Timer's conversions between Unix seconds and dates, using a fixed clock and time zones
 * built by hand so that results do not depend on the machine. The clock and the zone are static
 * settings of Timer: their values are saved when the test object is created and put back by
 * Dispose, so a test may replace them freely.
 */
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public sealed class TimerTests : IDisposable
{
    private static readonly DateTime s_EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Built in code, so the test needs no zone database on the machine.
    /// </summary>
    private static readonly TimeZoneInfo s_PlusEight = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    // +1h, and +2h from the last Sunday of March to the last Sunday of October.
    private static readonly TimeZoneInfo s_PlusOneWithSummer = TimeZoneInfo.CreateCustomTimeZone(
        "Test+1S", TimeSpan.FromHours(1), "Test+1S", "Test+1", "Test+2",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Field initialisers run before the test body, so these hold the settings from before the test
    /// changed them.
    /// </summary>
    private readonly Func<DateTime> m_SavedClock = Timer.UtcNow;
    private readonly TimeZoneInfo m_SavedZone = Timer.LocalZone;

    public void Dispose()
    {
        Timer.UtcNow = m_SavedClock;
        Timer.LocalZone = m_SavedZone;
    }

    private static void ClockAt(DateTime utc) => Timer.UtcNow = () => utc;

    /// <summary>
    /// Instants are passed as ticks, which makes the edges of a second exact. One tick before the
    /// epoch must give -1: rounding towards zero would give 0. The last tick of 03:14:07 on 19
    /// January 2038 still fits as int.MaxValue.
    /// </summary>
    public static TheoryData<long, int> UtcNows => new()
    {
        { s_EpochUtc.Ticks, 0 },
        { new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks, 1_704_067_200 },
        { new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks - 1, 1_704_067_199 },
        { new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks + TimeSpan.TicksPerSecond - 1, 1_704_067_200 },
        { new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc).Ticks + TimeSpan.TicksPerSecond - 1, int.MaxValue },
        { s_EpochUtc.Ticks - 1, -1 },
    };

    [Theory]
    [MemberData(nameof(UtcNows))]
    public void UTC0TimeStamp_CountsWholeSecondsRoundedDown(long nowTicks, int expected)
    {
        ClockAt(new DateTime(nowTicks, DateTimeKind.Utc));

        Assert.Equal(expected, Timer.GetUTC0TimeStamp());
    }

    [Fact]
    public void LocalTimeStamp_OfZero_IsNowInTheLocalZone()
    {
        // The added ticks are one short of a full second, so rounding up would show as a result
        // one too high.
        ClockAt(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(9_999_999));
        Timer.LocalZone = s_PlusEight;

        // The argument 0 stands for the present moment and not for the epoch. The difference is 8
        // x 3600 = 28800.
        Assert.Equal(28800, Timer.GetLocalTimeStamp(0) - Timer.GetUTC0TimeStamp());
        Assert.Equal(1_714_979_289 + 28800, Timer.GetLocalTimeStamp(0));
    }

    /// <summary>
    /// 1_719_792_000 is 1 July 2024, when summer time adds a second hour, hence 7200 where the
    /// January row has 3600. A negative instant works too: -3600 + 28800 = 25200.
    /// </summary>
    public static TheoryData<string, int, int> Instants => new()
    {
        { "Test+8", 1_704_067_200, 1_704_067_200 + 28800 },
        { "Test+8", -3600, 25200 },
        { "Test+1S", 1_704_067_200, 1_704_067_200 + 3600 },
        { "Test+1S", 1_719_792_000, 1_719_792_000 + 7200 },
        { "UTC", 86400, 86400 },
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void LocalTimeStamp_AddsTheOffsetInForceAtThatInstant(string zone, int utc0Seconds, int expected)
    {
        // The clock stands in January while one row asks about July, so taking the offset from the
        // present moment would fail that row.
        ClockAt(new DateTime(2024, 1, 15, 12, 0, 0, DateTimeKind.Utc));
        Timer.LocalZone = zone switch { "Test+8" => s_PlusEight, "Test+1S" => s_PlusOneWithSummer, _ => TimeZoneInfo.Utc };

        Assert.Equal(expected, Timer.GetLocalTimeStamp(utc0Seconds));
    }

    /// <summary>
    /// Zero and below give DateTime.MinValue and not a date in or before 1970, so the first second
    /// that can be converted is 1.
    /// </summary>
    public static TheoryData<int, DateTime> DateTimes => new()
    {
        { 0, DateTime.MinValue },
        { -5, DateTime.MinValue },
        { int.MinValue, DateTime.MinValue },
        { 1, new DateTime(1970, 1, 1, 0, 0, 1) },
        { 86400, new DateTime(1970, 1, 2, 0, 0, 0) },
        { int.MaxValue, new DateTime(2038, 1, 19, 3, 14, 7) },
    };

    [Theory]
    [MemberData(nameof(DateTimes))]
    public void DateTime_IsTheEpochPlusTheSeconds_OrTheMinimum(int seconds, DateTime expected)
    {
        DateTime result = Timer.GetDateTime(seconds);

        Assert.Equal(expected, result);
        // Equality of DateTime compares ticks and ignores Kind, so Kind needs a check of its own.
        Assert.Equal(DateTimeKind.Unspecified, result.Kind);
    }
}
