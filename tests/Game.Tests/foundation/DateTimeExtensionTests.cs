/*
 * Checks conversion between dates and Unix seconds in both directions, the text form included.
 * Text that is not a whole number falls back quietly to the caller's default, while a number too
 * large for a date falls back and also logs an error.
 */
using Library.Extensions;
using Quillby;

namespace Game.Tests.foundation;

public class DateTimeExtensionTests
{
    public static TheoryData<DateTime, long> UnixTimes => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 1, 900), 1 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 100), 0 },  // toward zero, not down
        { new DateTime(1969, 12, 31, 23, 59, 58), -2 },
        { new DateTime(2000, 1, 1), 946_684_800 },
        { new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local), 946_684_800 },  // no time-zone conversion
    };

    [Theory]
    [MemberData(nameof(UnixTimes))]
    public void ToUnixTime_counts_whole_seconds_truncated_toward_zero(DateTime dateTime, long expected) =>
        Assert.Equal(expected, dateTime.ToUnixTime());

    /// <summary>
    /// No valid row below produces this date, so getting it back means the default was used.
    /// </summary>
    static readonly DateTime Fallback = new(2020, 5, 5);

    /// <summary>
    /// Spaces around the number and a leading sign are accepted, but "1.5" is refused and not cut
    /// to 1.
    /// </summary>
    public static TheoryData<string?, DateTime> Texts => new()
    {
        { "946684800", new DateTime(2000, 1, 1) },
        { "  -1 ", new DateTime(1969, 12, 31, 23, 59, 59) },
        { "+60", new DateTime(1970, 1, 1, 0, 1, 0) },
        { "abc", Fallback },
        { "1.5", Fallback },
        { "", Fallback },
        { null, Fallback },
        { "99999999999999999999", Fallback },  // beyond 64 bits: does not parse
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void FromUnixTime_reads_a_signed_integer_or_gives_the_default(string? text, DateTime expected) =>
        Assert.Equal(expected, text.FromUnixTime(Fallback));

    [Fact]
    public void A_time_beyond_the_range_of_dates_is_logged_and_gives_the_default()
    {
        using var t = GameWorld.Create();
        Foundation.Use(t.World);
        // Fits in 64 bits and so parses, but it lies about 12,700 years after 1970, past the year
        // 9999 where DateTime ends.
        Assert.Equal(Fallback, "400000000000".FromUnixTime(Fallback));
        Assert.Single(t.Errors);
        Assert.Equal(DateTimeExtension.epoch.AddDays(1), 86_400L.FromUnixTime());
        StaticState.ResetAll();
    }
}
