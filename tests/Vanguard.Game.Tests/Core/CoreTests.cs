/*
 * Tests four small helpers of the game: the date text, the stored text, the comparison of points
 * and the singleton. The first three are static calls checked against literal values, with no
 * world behind them. The singleton test runs two headless games in turn and disposes the first
 * before the second starts, because it also shows that neither the instance nor its warning passes
 * from one game to the next.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Game.Core;

namespace Vanguard.Game.Tests.Core;

public class DateTextTests
{
    [Theory]
    [InlineData("05.03.2026 10:00:05", 2026, 3, 5, 10, 0, 5)]
    [InlineData("31.12.1999 23:59:59", 1999, 12, 31, 23, 59, 59)]
    public void Reads_the_exact_pattern(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var date = DateText.Parse(text);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), date);
        Assert.Equal(DateTimeKind.Local, date.Kind);
        // Formatting the result must give back the very same text, so leading zeros survive the
        // round trip.
        Assert.Equal(text, DateText.Format(date));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2026-03-05 10:00:05")]
    [InlineData("5.3.2026 10:00:05")]
    [InlineData("05.03.2026 10:00")]
    [InlineData("05.03.2026 10:00:05 PM")]
    [InlineData("32.01.2026 10:00:05")]
    [InlineData("05/03/2026 10:00:05")]
    public void Anything_else_gives_the_earliest_date(string? text) => Assert.Equal(DateTime.MinValue, DateText.Parse(text));

    [Fact]
    public void Format_ignores_the_current_culture()
    {
        // The culture belongs to the thread, which other tests may use later, so the finally block
        // must put it back even when the assertion fails.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // This culture does not use the Gregorian calendar by default, so formatting by the
            // current culture would write another year than 2026.
            Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("ar-SA");
            Assert.Equal("05.03.2026 10:00:05", DateText.Format(new DateTime(2026, 3, 5, 10, 0, 5)));
        }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
    }
}

public class StoredTextTests
{
    [Theory]
    [InlineData("True", true, true)]
    [InlineData("false", true, false)]
    [InlineData("TRUE", true, true)]
    [InlineData("yes", false, false)]
    [InlineData("1", false, false)]
    [InlineData(null, false, false)]
    public void Booleans_read_without_regard_to_case(string? text, bool ok, bool value)
    {
        // A text that is refused, such as "1" or null, also leaves the out value false.
        Assert.Equal(ok, StoredText.TryReadBool(text, out var v));
        Assert.Equal(value, v);
    }

    [Fact]
    public void Entries_and_fields_split_on_the_conventions()
    {
        // The semicolon at the end closes the last entry and does not start an empty third one.
        Assert.Equal(["a/1/True", "b/2/False"], StoredText.Entries("a/1/True;b/2/False;"));
        Assert.Empty(StoredText.Entries(""));
        Assert.Equal(["a", "1", "True"], StoredText.Fields("a/1/True"));
        Assert.Equal("False", StoredText.Bool(false));
    }

    [Fact]
    public void Points_closer_than_the_tolerance_are_equal()
    {
        // The two distances bracket the tolerance: 0.000009 is still equal and 0.00002 no longer
        // is.
        Assert.True(Points.AreEqual(Vector3.Zero, new Vector3(0.000009f, 0, 0)));
        Assert.False(Points.AreEqual(Vector3.Zero, new Vector3(0.00002f, 0, 0)));
    }
}

public class SingletonTests
{
    private sealed class Store : Singleton<Store>;

    [Fact]
    public void Instance_is_the_object_that_woke_in_this_game_and_a_read_never_makes_one()
    {
        using (var host = new HeadlessHost())
        {
            // The read gives null, and the two empty root lists prove that it made no object to
            // answer with.
            Assert.Null(Store.Instance);
            Assert.Empty(host.World.Scenes.Persistent.Roots);
            Assert.Empty(host.World.Scenes.ActiveScene.Roots);

            var placed = host.World.CreateObject("placed store").AddComponent<Store>();
            Assert.Same(placed, Store.Instance);
            // A second one does not take the first one's place.
            host.World.CreateObject("second store").AddComponent<Store>();
            Assert.Same(placed, Store.Instance);

            host.World.Destroy(placed.SceneObject);
            // The frame lets the destroy take effect; the read after it gives null and leaves the
            // warning in the log.
            host.RunFrames(1);
            Assert.Null(Store.Instance);
            Assert.True(((MemoryLog)host.World.Log).Contains("[Singleton] Instance 'Store' already destroyed. Returning null."));
        }
        using (var second = new HeadlessHost())
        {
            // A new game starts without one and without the first game's warning.
            Assert.Null(Store.Instance);
            Assert.False(((MemoryLog)second.World.Log).Contains("already destroyed"));
        }
    }
}
