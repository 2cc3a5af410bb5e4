using Vanguard.Engine.Core;

namespace Vanguard.Game.Core;

/// The calendar as the game reads it: the world's wall clock, in UTC or in the clock's time zone.
/// Stored date texts carry no zone, so they are written and read in local time; comparisons that
/// must survive a change of zone or a clock set back use UTC.
public static class WallClock
{
    public static DateTime UtcNow(World world) => world.Clock.GetUtcNow().UtcDateTime;

    /// Now in the clock's time zone, as the stored date texts have it.
    public static DateTime LocalNow(World world) => ToLocal(UtcNow(world), world);

    public static DateTime ToLocal(DateTime utc, World world)
    {
        if (utc == DateTime.MinValue) return DateTime.MinValue;
        DateTime local;
        try { local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), world.Clock.LocalTimeZone); }
        catch (ArgumentException) { local = utc; }
        return DateTime.SpecifyKind(local, DateTimeKind.Local);
    }

    /// A local date text's moment in UTC. A time the zone skips (the hour a clock springs forward)
    /// is taken an hour later; the unset date stays unset.
    public static DateTime ToUtc(DateTime local, World world)
    {
        if (local == DateTime.MinValue) return DateTime.MinValue;
        var zone = world.Clock.LocalTimeZone;
        var plain = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(plain)) plain = plain.AddHours(1);
        try { return TimeZoneInfo.ConvertTimeToUtc(plain, zone); }
        catch (ArgumentException) { return DateTime.SpecifyKind(plain, DateTimeKind.Utc); }
    }
}
