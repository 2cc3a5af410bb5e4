/*
 * Checks the analytics file and the path an event takes to it: CanvasManager.FireBaseLog is
 * static, finds the AnalyticsService of the current world and has it append one JSON line. Each
 * test registers the service in its world's Services before logging, and reads the file back with
 * AnalyticsService.ReadEvents or by hand. Folders carry a fresh Guid, so runs do not share files.
 */
using System.Text.Json;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var host = new HeadlessHost();
            // A fixed clock makes the time in the line exact, down to the .000 milliseconds.
            var time = new DateTime(2026, 3, 5, 10, 0, 5, DateTimeKind.Utc);
            host.World.Services.Set(new AnalyticsService(folder, () => time));
            CanvasManager.FireBaseLog("level_start_4");
            // The quotes and the line break must be escaped: a raw line break would split the
            // event and give more than 2 lines.
            CanvasManager.FireBaseLog("name with \"quotes\"\n");

            var bytes = File.ReadAllBytes(Path.Combine(folder, AnalyticsService.FILE_NAME));
            // A file that began with a byte order mark would fail here, as its first byte would
            // not be the brace.
            Assert.Equal((byte)'{', bytes[0]);
            var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsService.FILE_NAME));
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("2026-03-05T10:00:05.000Z", first.RootElement.GetProperty("time").GetString());
            Assert.Equal("level_start_4", first.RootElement.GetProperty("event").GetString());
            // ReadEvents undoes the escaping, so the name comes back with its real line break.
            Assert.Equal(["level_start_4", "name with \"quotes\"\n"], AnalyticsService.ReadEvents(Path.Combine(folder, AnalyticsService.FILE_NAME)));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task A_failing_write_never_reaches_the_caller()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            using var host = new HeadlessHost();
            // The data folder is a file: nothing can be written under it.
            var service = new AnalyticsService(blocker);
            host.World.Services.Set(service);
            // Must return normally although the write fails. The same service throws
            // AnalyticsException when called directly below, so the failure is held back on the
            // way through FireBaseLog.
            CanvasManager.FireBaseLog("level_end_0");
            Assert.Equal(DependencyStatus.UnavailableMissing, await service.CheckAndFixDependenciesAsync());
            Assert.Throws<AnalyticsException>(() => service.LogEvent("x"));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void A_game_without_the_service_sends_nowhere_not_even_to_an_earlier_game_s()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The earlier game is disposed before the next one starts, but its file stays in the
            // folder to be checked.
            using (var earlier = new HeadlessHost())
            {
                earlier.World.Services.Set(new AnalyticsService(folder));
                CanvasManager.FireBaseLog("level_start_0");
            }
            using var host = new HeadlessHost();
            // Makes the world without a service the one that the static calls work on.
            host.World.MakeCurrent();
            CanvasManager.FireBaseLog("level_start_1");
            CanvasManager.SetLog("discarded");
            CanvasManager.ClearLog();
            // Only the first game's event is there: level_start_1 and the SetLog text were written
            // nowhere.
            Assert.Equal(["level_start_0"], AnalyticsService.ReadEvents(Path.Combine(folder, AnalyticsService.FILE_NAME)));
            Assert.Null(host.World.Services.Find<AnalyticsService>());
        }
        finally { Directory.Delete(folder, true); }
    }
}
