/*
 * Pins the text form of backend times: BackendTime reads ISO date-times into UTC and writes them
 * back in one fixed format.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

public sealed class BackendFormatTests
{
    /// <summary>
    /// A null expectation means the text must be refused. A time without an offset is taken as UTC,
    /// and 11:05 at +02:00 becomes 09:05. Outer spaces and a space in place of T are allowed, but a
    /// date alone is not.
    /// </summary>
    [Theory]
    [InlineData("2025-01-31T09:05:00Z", "2025-01-31T09:05:00.0000000Z")]
    [InlineData("2025-01-31T09:05:00", "2025-01-31T09:05:00.0000000Z")]
    [InlineData("2025-01-31T11:05:00+02:00", "2025-01-31T09:05:00.0000000Z")]
    [InlineData("2025-01-31T09:05:00.1234567Z", "2025-01-31T09:05:00.1234567Z")]
    [InlineData(" 2025-01-31T09:05:00.000+00:00 ", "2025-01-31T09:05:00.0000000Z")]
    [InlineData("2025-01-31 09:05:00Z", "2025-01-31T09:05:00.0000000Z")]
    [InlineData("1/2/2025", null)]
    [InlineData("2025-01-31", null)]
    [InlineData("Friday, January 31, 2025", null)]
    [InlineData("2025-13-31T09:05:00Z", null)]
    [InlineData("", null)]
    public void TimesAreReadAsIsoAndHeldInUtc(string text, string? expected)
    {
        if (expected == null)
        {
            Assert.False(BackendTime.TryParseUtc(text, out _));
            return;
        }

        Assert.True(BackendTime.TryParseUtc(text, out var value));
        Assert.Equal(TimeSpan.Zero, value.Offset);
        Assert.Equal(expected, BackendTime.FormatUtc(value));
    }

    [Fact]
    public void TimesAreWrittenInUtcWithSevenDigitsAndZ()
    {
        // 14:00 at +02:00 is written as 12:00. A DateTime of unspecified kind is taken as UTC, so
        // the machine's time zone must not shift it.
        Assert.Equal("2026-03-01T12:00:00.0000000Z", BackendTime.FormatUtc(new DateTimeOffset(2026, 3, 1, 14, 0, 0, TimeSpan.FromHours(2))));
        Assert.Equal("2026-03-01T12:00:00.0000000Z", BackendTime.FormatUtc(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Unspecified)));
        Assert.Equal("0001-01-01T00:00:00.0000000Z", BackendTime.FormatUtc(DateTimeOffset.MinValue));
    }
}
