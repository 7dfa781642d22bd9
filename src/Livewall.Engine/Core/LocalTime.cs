using System.Globalization;

namespace Livewall.Engine;

public sealed partial class Engine
{
    private TimeProvider _timeProvider = TimeProvider.System;

    /// <summary>
    /// The wall clock every component reads the local date and time from (<see cref="LocalTime"/>). The machine's
    /// clock unless replaced: tests put a fake one here, the player a fixed or shifted one for a run.
    /// </summary>
    public TimeProvider TimeProvider
    {
        get => _timeProvider;
        set => _timeProvider = value ?? TimeProvider.System;
    }
}

/// <summary>Local date and time of the running engine, read through its <see cref="Engine.TimeProvider"/>.</summary>
public static class LocalTime
{
    /// <summary>
    /// The current local date and time (kind unspecified: the wall clock as the user reads it). With no engine
    /// running (a log line written during shutdown) the machine's clock answers.
    /// </summary>
    public static DateTime Now => (Engine.HasCurrent ? Engine.Current.TimeProvider : TimeProvider.System).GetLocalNow().DateTime;
}

/// <summary>A local clock that stands at one wall-clock time: the hands of a preview never move on.</summary>
public sealed class FixedLocalTimeProvider : TimeProvider
{
    // The wall time is kept as a UTC instant in a UTC zone, so the local reading is exactly what was asked, even at
    // a time the machine's zone skips or repeats when its clocks change.
    private readonly DateTimeOffset _instant;

    public FixedLocalTimeProvider(DateTime localWallTime)
    {
        WallTime = DateTime.SpecifyKind(localWallTime, DateTimeKind.Unspecified);
        _instant = new DateTimeOffset(WallTime, TimeSpan.Zero);
    }

    public DateTime WallTime { get; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _instant;

    public override string ToString() => "fixed at " + WallTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>The machine's clock moved by a fixed amount: it runs as usual, only earlier or later.</summary>
public sealed class ShiftedTimeProvider : TimeProvider
{
    private readonly TimeProvider _source;

    public ShiftedTimeProvider(TimeSpan shift, TimeProvider? source = null)
    {
        Shift = shift;
        _source = source ?? System;
    }

    public TimeSpan Shift { get; }

    public override TimeZoneInfo LocalTimeZone => _source.LocalTimeZone;

    public override DateTimeOffset GetUtcNow()
    {
        var now = _source.GetUtcNow();
        // Past the calendar's ends the clock stays at the end rather than failing every frame.
        long ticks = now.UtcTicks + Shift.Ticks;
        if (ticks < DateTimeOffset.MinValue.UtcTicks + TimeSpan.TicksPerDay) ticks = DateTimeOffset.MinValue.UtcTicks + TimeSpan.TicksPerDay;
        if (ticks > DateTimeOffset.MaxValue.UtcTicks - TimeSpan.TicksPerDay) ticks = DateTimeOffset.MaxValue.UtcTicks - TimeSpan.TicksPerDay;
        return new DateTimeOffset(ticks, TimeSpan.Zero);
    }

    public override long GetTimestamp() => _source.GetTimestamp();

    public override long TimestampFrequency => _source.TimestampFrequency;

    public override string ToString() => "shifted by " + Shift.ToString("c", CultureInfo.InvariantCulture);
}
