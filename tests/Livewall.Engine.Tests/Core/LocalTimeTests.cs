/*
 * Pins the ways engine time can be replaced: Engine.TimeProvider, which LocalTime.Now reads, and
 * two providers that shift the machine's clock or freeze it. SetClock plays the machine where the
 * instant and zone matter, so those results don't depend on where the tests run.
 */
namespace Livewall.Engine.Tests.Core;

public class LocalTimeTests
{
    /// <summary>A machine clock that reads what the test sets, in a zone an hour ahead of UTC.</summary>
    private sealed class SetClock : TimeProvider
    {
        public DateTimeOffset Utc;
        private readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");

        public override DateTimeOffset GetUtcNow() => Utc;

        public override TimeZoneInfo LocalTimeZone => _zone;
    }

    [Fact]
    public void Components_read_the_local_time_of_their_engines_clock()
    {
        using var t = new TestEngine();
        Assert.Same(TimeProvider.System, t.Engine.TimeProvider);
        // 22:30 UTC is 23:30 in SetClock's zone, so a reading taken straight from UTC would fail
        // below.
        var machine = new SetClock { Utc = new DateTimeOffset(2026, 3, 31, 22, 30, 0, TimeSpan.Zero) };
        t.Engine.TimeProvider = machine;
        Assert.Equal(new DateTime(2026, 3, 31, 23, 30, 0), LocalTime.Now);
        // Assigning null puts the system clock back instead of leaving the engine without one.
        t.Engine.TimeProvider = null!;
        Assert.Same(TimeProvider.System, t.Engine.TimeProvider);
    }

    /// <summary>
    /// The machine's 23:30 UTC is 00:30 on 1 April local; 1:15 more gives 01:45, and -24 hours
    /// gives 00:30 on 31 March.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "2026-04-01 00:30:00")]
    [InlineData(-24, 0, "2026-03-31 00:30:00")]
    [InlineData(1, 15, "2026-04-01 01:45:00")]
    public void A_shifted_clock_runs_with_the_machines_in_its_zone(int hours, int minutes, string expected)
    {
        var machine = new SetClock { Utc = new DateTimeOffset(2026, 3, 31, 23, 30, 0, TimeSpan.Zero) };
        var shifted = new ShiftedTimeProvider(new TimeSpan(hours, minutes, 0), machine);
        Assert.Equal(expected, shifted.GetLocalNow().DateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        // The machine is read again at each call, so its 5 s show up in the shifted clock too.
        machine.Utc = machine.Utc.AddSeconds(5);
        Assert.Equal(5, (int)Math.Round((shifted.GetLocalNow().DateTime - DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture)).TotalSeconds));
    }

    [Fact]
    public void A_shift_past_the_calendars_end_stops_at_the_end_instead_of_failing()
    {
        // 365 days from here lies beyond DateTimeOffset.MaxValue, where plain addition would
        // throw.
        var machine = new SetClock { Utc = new DateTimeOffset(9999, 12, 1, 0, 0, 0, TimeSpan.Zero) };
        var shifted = new ShiftedTimeProvider(TimeSpan.FromDays(365), machine);
        var now = shifted.GetUtcNow();
        Assert.True(now.Year == 9999 && now.Month == 12, now.ToString());
    }

    [Fact]
    public void A_fixed_clock_reads_the_wall_time_asked_for_and_stands_still()
    {
        var fixedClock = new FixedLocalTimeProvider(new DateTime(2026, 3, 29, 2, 30, 0));   // a time some zones skip
        Assert.Equal(new DateTime(2026, 3, 29, 2, 30, 0), fixedClock.GetLocalNow().DateTime);
        // Lets real time pass, so a provider that still ran would be caught.
        Thread.Sleep(20);
        Assert.Equal(new DateTime(2026, 3, 29, 2, 30, 0), fixedClock.GetLocalNow().DateTime);
    }
}
