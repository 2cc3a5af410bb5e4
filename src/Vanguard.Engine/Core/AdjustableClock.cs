namespace Vanguard.Engine.Core;

/// A wall clock that can be moved: another clock's reading plus an offset, in a chosen time zone.
/// Tests and the quality suite use it to put the calendar where they need it without waiting.
public sealed class AdjustableClock : TimeProvider
{
    private readonly Func<DateTimeOffset> _source;

    public AdjustableClock(Func<DateTimeOffset>? source = null, TimeZoneInfo? zone = null)
    {
        _source = source ?? (static () => DateTimeOffset.UtcNow);
        Zone = zone ?? TimeZoneInfo.Local;
    }

    /// A clock standing at this moment until it is moved.
    public static AdjustableClock At(DateTimeOffset moment, TimeZoneInfo? zone = null) => new(() => moment, zone);

    public TimeSpan Offset { get; set; }
    public TimeZoneInfo Zone { get; set; }

    public void Advance(TimeSpan by) => Offset += by;

    public override DateTimeOffset GetUtcNow() => (_source() + Offset).ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => Zone;
}
