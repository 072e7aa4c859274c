using System.Globalization;
using Quillbay;
using TallyDash.Platform;

namespace TallyDash.Game.Tests.Services;

[Collection(PublisherStatics.Name)]
public sealed class RetentionTests : ServiceTest
{
    new readonly WallClock clock = new();

    static DateTimeOffset Local(int day, int hour, int minute = 0) =>
        new DateTime(2025, 3, day, hour, minute, 0, DateTimeKind.Local).ToUniversalTime();

    Retention FirstRunAt(DateTimeOffset when)
    {
        clock.SetUtcNow(when);
        return new Retention(world.Store, clock);
    }

    [Fact]
    public void FirstRun_StampsZeroOClockLocal_InThePackedLocalForm()
    {
        var r = FirstRunAt(Local(10, 23, 50));
        var raw = world.Store.GetString(Retention.KEY);
        long packed = long.Parse(raw, CultureInfo.InvariantCulture);
        Assert.True(packed < 0, "the local-time mark is the sign bit");
        // Below the two mark bits: the instant in UTC ticks.
        long utcTicks = new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Local).ToUniversalTime().Ticks;
        Assert.Equal(utcTicks, packed & ((1L << 62) - 1));
        var dayZero = DateTime.FromBinary(packed);
        Assert.Equal(DateTimeKind.Local, dayZero.Kind);
        Assert.Equal(new DateTime(2025, 3, 10, 0, 0, 0), new DateTime(dayZero.Year, dayZero.Month, dayZero.Day, dayZero.Hour, dayZero.Minute, 0));
        Assert.Equal(0, r.Day);
    }

    [Fact]
    public void AnExistingStamp_IsNeverReplaced()
    {
        FirstRunAt(Local(10, 9));
        var stamp = world.Store.GetString(Retention.KEY);
        FirstRunAt(Local(14, 9));
        Assert.Equal(stamp, world.Store.GetString(Retention.KEY));
    }

    // First run on 10 March at 23:50 local; day zero is 10 March 00:00.
    [Theory]
    [InlineData(10, 23, 59, 0)]
    [InlineData(11, 0, 0, 1)]    // ten minutes after the first start, but a new calendar day
    [InlineData(12, 0, 30, 2)]   // the third calendar day, though under 25 hours since the first start
    [InlineData(17, 12, 0, 7)]
    [InlineData(9, 1, 0, 0)]     // 23 hours before day zero: the fraction drops toward zero
    [InlineData(9, 0, 0, -1)]    // a full day before
    [InlineData(8, 23, 0, -1)]
    [InlineData(7, 23, 0, -2)]
    public void Day_CountsWholeDaysFromZeroOClockOfDayZero(int day, int hour, int minute, int expected)
    {
        FirstRunAt(Local(10, 23, 50));
        clock.SetUtcNow(Local(day, hour, minute));
        Assert.Equal(expected, new Retention(world.Store, clock).Day);
    }

    [Fact]
    public void ANegativeDay_IsComputedAgainAtEveryRead_AKnownDayIsKept()
    {
        FirstRunAt(Local(10, 9));
        clock.SetUtcNow(Local(8, 12));
        var r = new Retention(world.Store, clock);
        Assert.Equal(-1, r.Day);
        clock.SetUtcNow(Local(11, 12));
        Assert.Equal(1, r.Day);
        clock.SetUtcNow(Local(13, 12));
        Assert.Equal(1, r.Day); // the run keeps the day it started with
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(23)]
    public void GetToday_MovesToTheHour_WithMinutesAtZero_AndKeepsTheSeconds(int hour)
    {
        clock.SetUtcNow(new DateTime(2025, 3, 10, 14, 37, 21, 250, DateTimeKind.Local).ToUniversalTime());
        var today = new Retention(world.Store, clock).GetToday(hour);
        Assert.Equal(new DateTime(2025, 3, 10, hour, 0, 21, 250), new DateTime(today.Ticks));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("9223372036854775808")]  // one past the largest 64-bit number
    [InlineData("638772480000000000")]   // a date's ticks without the local-time mark
    public void AStampThatCannotBeRead_IsReplacedByToday_WithOneWarning_AndTheDayCountsAgain(string stored)
    {
        world.Store.SetString(Retention.KEY, stored);
        clock.SetUtcNow(Local(10, 9, 30));
        var r = new Retention(world.Store, clock, world.Log);
        Assert.Equal(0, r.Day);

        long packed = long.Parse(world.Store.GetString(Retention.KEY), CultureInfo.InvariantCulture);
        var dayZero = DateTime.FromBinary(packed);
        Assert.Equal(DateTimeKind.Local, dayZero.Kind);
        Assert.Equal(new DateTime(2025, 3, 10, 0, 0, 0), new DateTime(dayZero.Year, dayZero.Month, dayZero.Day, dayZero.Hour, dayZero.Minute, 0));
        Assert.Equal(1, world.Log.Kept!.Count(l => l.level == LogLevel.Warning && l.text.Contains("cannot be read")));

        // The next start reads the fresh stamp: two days on it says day 2, and warns no more.
        clock.SetUtcNow(Local(12, 9, 30));
        Assert.Equal(2, new Retention(world.Store, clock, world.Log).Day);
        Assert.Equal(1, world.Log.Kept!.Count(l => l.level == LogLevel.Warning));
    }
}
