using System.Diagnostics;
using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Quality;

/// <summary>
/// The bot plays on one data folder while the calendar misbehaves: the machine sleeps 9 hours, the clock
/// is set back 30 days, then 10 years ahead and back, and the time zone changes (the process's TZ and the
/// game's clock), while the game runs and across restarts; a guest run makes progress the cloud record,
/// dated ten years ahead, does not have. Promotions must
/// renew by the wall clock and never wait longer than their period; every restart must find the newest
/// progress (furthest level, stars, save count) and a gold check that holds.
/// </summary>
public static class ClockCheck
{
    private static readonly TimeSpan Period = TimeSpan.FromHours(8);

    /// The true calendar of the run: where it started, plus the time played and slept; the game's clock is
    /// that plus the skew of a clock set wrong.
    private sealed class Calendar
    {
        public DateTimeOffset Start = DateTimeOffset.UtcNow;
        public TimeSpan PlayedBefore;
        public TimeSpan Slept;
        public World? Running;

        public DateTimeOffset Now => Start + PlayedBefore + Slept + TimeSpan.FromSeconds(Running?.Time.UnscaledTime ?? 0);
    }

    private sealed record Progress(int Level, int Stars, int Saves)
    {
        public bool AtLeast(Progress other) => Level >= other.Level && Stars >= other.Stars && Saves >= other.Saves;
        public override string ToString() => $"level {Level}, stars {Stars}, save #{Saves}";
    }

    public static SuiteReport Run(int battlesPerStep = 2, int seed = 1)
    {
        var report = new SuiteReport($"clock ({battlesPerStep} battles a step)");
        var wall = Stopwatch.StartNew();
        var dataDir = Suite.TempFolder("clock");
        var calendar = new Calendar();
        var zones = new Zones(report);
        var clock = new AdjustableClock(() => calendar.Now, zones.Use("Europe/Berlin"));
        var newest = new Progress(0, 0, 0);
        int restarts = 0, localWins = 0, cloudWins = 0, sameSave = 0, renewals = 0, battles = 0;
        var longestWait = TimeSpan.Zero;
        try
        {
            BotGame Start(string step, bool guest = false)
            {
                var game = new BotGame(dataDir, seed + restarts, clock: clock, guest: guest);
                calendar.Running = game.Host.World;
                restarts++;
                // The decision is read as soon as it is made: the harness keeps only the log's last lines.
                game.Host.RunUntil(() => GoogleServices.Instance is { IsLoaded: true } && CacheManager.Instance is { IsLoaded: true }, 60 * 30, $"{step}: the store is filled");
                foreach (var line in game.Log.Lines)
                {
                    if (line.Contains("start-up: the local store wins", StringComparison.Ordinal)) localWins++;
                    if (line.Contains("start-up: the cloud record wins", StringComparison.Ordinal)) cloudWins++;
                    if (line.Contains("start-up: the local store and the cloud record hold the same save", StringComparison.Ordinal)) sameSave++;
                }
                game.Host.RunUntil(() => game.Host.World.Services.Find<ArmyManager>() is { IsLoaded: true }, 60 * 30, $"{step}: the army loads");
                var found = Read(game);
                if (!found.AtLeast(newest)) report.Fault($"{step}: the restart found {found}, behind the newest progress {newest}");
                CheckPanels(game, step);
                return game;
            }

            void Play(BotGame game, string step)
            {
                int target = game.Bot.BattlesFinished + battlesPerStep;
                if (!game.RunBattles(target)) report.Fault($"{step}: the bot got stuck ({game.Bot.Activity})");
                battles += battlesPerStep;
                game.Host.RunFrames(30);
                CheckPanels(game, step);
                var now = Read(game);
                if (!now.AtLeast(newest)) report.Fault($"{step}: progress went back from {newest} to {now}");
                newest = now;
            }

            void Stop(BotGame game, string step)
            {
                calendar.PlayedBefore += TimeSpan.FromSeconds(game.Host.World.Time.UnscaledTime);
                calendar.Running = null;
                (GoogleServices.Instance?.Service as FolderSavedGames)?.WaitForPendingWork();
                game.Dispose();
                var stored = ReadStore(dataDir, report, step);
                if (stored is not null && !stored.AtLeast(newest)) report.Fault($"{step}: the closed store holds {stored}, behind {newest}");
                if (stored is not null) newest = stored;
            }

            void CheckPanels(BotGame game, string step)
            {
                var hub = game.Host.World.Services.Find<CanvasManager>();
                foreach (var panel in new[] { hub?.ArmyDailyPromotionPanel, hub?.ShopDailyPromotionPanel })
                {
                    if (panel is null || !panel.IsLoaded) continue;
                    var left = panel.GetTimeForAutoUpdate();
                    if (left > longestWait) longestWait = left;
                    if (left > Period) report.Fault($"{step}: panel '{panel.SceneObject.Name}' waits {left:g}, longer than its period");
                }
            }

            // 1. Plays; sleeps nine hours: both panels renew on the first frames after; the clock set back 30 days.
            var game = Start("first start");
            Play(game, "first start");
            calendar.Slept += TimeSpan.FromHours(9);
            game.Host.RunFrames(3);
            var hub = game.Host.World.Services.Find<CanvasManager>();
            var localNow = WallClock.LocalNow(game.Host.World);
            foreach (var panel in new[] { hub?.ArmyDailyPromotionPanel, hub?.ShopDailyPromotionPanel })
            {
                if (panel is null) continue;
                if ((localNow - panel.StartTime).Duration() < TimeSpan.FromMinutes(1)) renewals++;
                else report.Fault($"after a 9-hour sleep panel '{panel.SceneObject.Name}' still runs from {panel.StartTime:u}");
            }
            clock.Offset = -TimeSpan.FromDays(30);
            game.Host.RunFrames(3);
            CheckPanels(game, "clock set back 30 days while playing");
            Play(game, "clock set back 30 days while playing");
            Stop(game, "clock set back 30 days");

            // 2. Restarts with the clock still back, then 10 years ahead, then right again.
            game = Start("restart 30 days back");
            Play(game, "restart 30 days back");
            Stop(game, "restart 30 days back");
            clock.Offset = TimeSpan.FromDays(3652);
            game = Start("restart 10 years ahead");
            Play(game, "restart 10 years ahead");
            Stop(game, "restart 10 years ahead");

            // 3. With the clock right again, a guest run in another zone: the cloud record still dates from
            // ten years ahead. Then the cloud back in a third zone, and the zone changes while playing.
            clock.Offset = TimeSpan.Zero;
            clock.Zone = zones.Use("America/New_York");
            game = Start("guest run in New York, the clock right again", guest: true);
            Play(game, "guest run in New York");
            Stop(game, "guest run in New York");
            clock.Zone = zones.Use("Asia/Tokyo");
            game = Start("cloud run in Tokyo");
            Play(game, "cloud run in Tokyo");
            clock.Zone = zones.Use("Pacific/Auckland");
            Play(game, "zone changed to Auckland while playing");
            Stop(game, "zone changed while playing");
            game = Start("restart in Auckland");
            Play(game, "restart in Auckland");
            Stop(game, "restart in Auckland");
        }
        catch (Exception e) { report.Fault("exception: " + e); }
        finally
        {
            zones.Restore();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        report.Figures.Add($"{restarts} starts, {battles} battles; newest progress {newest}");
        report.Figures.Add($"after the 9-hour sleep {renewals} of 2 panels renewed on the first frames; longest wait shown {longestWait:hh\\:mm\\:ss} (period 8 h)");
        report.Figures.Add($"start-up decisions: both sides held the same save {sameSave} times, the local store won {localWins}, the cloud record {cloudWins}; {zones.Describe()}");
        report.Figures.Add($"wall time {wall.Elapsed.TotalSeconds:0.0} s");
        return report;
    }

    private static Progress Read(BotGame game)
    {
        var store = CacheManager.Instance;
        var army = game.Host.World.Services.Find<ArmyManager>();
        return new Progress(store?.AvailableLevelIndex ?? 0, army?.Stars ?? 0, store?.SaveCounter ?? 0);
    }

    private static Progress? ReadStore(string dataDir, SuiteReport report, string step)
    {
        var warnings = new List<string>();
        using var store = SaveProbe.OpenStore(dataDir, warnings);
        foreach (var w in warnings) report.Fault($"{step}: the store does not reopen cleanly: {w}");
        var state = SaveProbe.Read(store);
        if (!state.GoldCheckHolds) report.Fault($"{step}: the gold check fails");
        try { SaveProbe.ReadCloud(Path.Combine(dataDir, "cloud")); }
        catch (Exception e) { report.Fault($"{step}: the cloud record does not read: {e.Message}"); }
        return new Progress(state.AvailableLevel, state.Stars, store.GetInt(CacheManager.SAVE_COUNTER_KEY, 0));
    }

    /// Time zones by name: the process's TZ is switched too, so code that asks the machine for local time
    /// sees the same zone as the game's clock. Without the system's zone data a fixed offset stands in.
    private sealed class Zones(SuiteReport report)
    {
        private readonly string? _tz = Environment.GetEnvironmentVariable("TZ");
        private readonly List<string> _used = new();
        private bool _fallback;

        public TimeZoneInfo Use(string id)
        {
            _used.Add(id);
            try
            {
                var zone = TimeZoneInfo.FindSystemTimeZoneById(id);
                Environment.SetEnvironmentVariable("TZ", id);
                TimeZoneInfo.ClearCachedData();
                return TimeZoneInfo.Local.Id == zone.Id || TimeZoneInfo.Local.BaseUtcOffset == zone.BaseUtcOffset ? TimeZoneInfo.Local : zone;
            }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                if (!_fallback) report.Figures.Add("no system time zone data: fixed offsets stand in and the process's TZ is left as it is");
                _fallback = true;
                var hours = id switch { "America/New_York" => -5, "Asia/Tokyo" => 9, "Pacific/Auckland" => 12, _ => 1 };
                return TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(hours), id, id);
            }
        }

        public void Restore()
        {
            Environment.SetEnvironmentVariable("TZ", _tz);
            TimeZoneInfo.ClearCachedData();
        }

        public string Describe() => $"zones {string.Join(" → ", _used)}{(_fallback ? " (fixed offsets)" : ", the process's TZ with them")}";
    }
}
