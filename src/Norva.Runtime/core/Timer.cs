namespace Norva.Runtime;

/// <summary>Conversions between now, Unix-epoch seconds and calendar date-times.</summary>
public static class Timer
{
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly DateTime s_EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock the timer reads; tests replace it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The time zone local times are taken in; tests replace it.</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    public static int GetUTC0TimeStamp() => ToInt32Seconds(UtcNow() - s_EpochUtc);

    public static int GetLocalTimeStamp(int utc0Seconds)
    {
        DateTime utc = utc0Seconds == 0 ? UtcNow() : s_EpochUtc.AddSeconds(utc0Seconds);
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), LocalZone);
        return ToInt32Seconds(local - s_Epoch);
    }

    public static DateTime GetDateTime(int seconds) => seconds >= 1 ? s_Epoch.AddSeconds(seconds) : DateTime.MinValue;

    // Whole seconds are taken from the ticks in 64 bits and only then narrowed. TotalSeconds is a double
    // and cannot hold today's tick counts exactly: near a second's end it rounds up to the next second.
    private static int ToInt32Seconds(TimeSpan span)
    {
        long seconds = span.Ticks / TimeSpan.TicksPerSecond;
        if (span.Ticks % TimeSpan.TicksPerSecond < 0)
            seconds--;
        return unchecked((int)seconds);
    }
}
