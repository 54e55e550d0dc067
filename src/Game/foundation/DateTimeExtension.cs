using System.Globalization;

namespace Library.Extensions;

/// <summary>Unix times (whole seconds since 1970-01-01 00:00:00) to and from date-times, with no time-zone conversion.</summary>
public static class DateTimeExtension
{
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Whole seconds from <see cref="epoch"/>, truncated toward zero.</summary>
    public static long ToUnixTime(this DateTime dateTime) => (dateTime - epoch).Ticks / TimeSpan.TicksPerSecond;

    /// <exception cref="ArgumentOutOfRangeException">the time lies beyond the range of dates</exception>
    public static DateTime FromUnixTime(this long unixTime) => epoch.AddSeconds(unixTime);

    /// <summary>
    /// The text as a Unix time: an optionally signed decimal integer, white space around it allowed.
    /// <paramref name="defaultTime"/> when it does not parse, or (logged) when it lies beyond the range of dates.
    /// </summary>
    public static DateTime FromUnixTime(this string? text, DateTime defaultTime)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var unixTime)) return defaultTime;
        try
        {
            return unixTime.FromUnixTime();
        }
        catch (ArgumentOutOfRangeException e)
        {
            Foundation.Log.Error(e.Message);
            return defaultTime;
        }
    }
}
