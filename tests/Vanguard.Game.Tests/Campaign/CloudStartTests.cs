/*
 * Runs full starts in which progress reaches the store from a cloud or guest path, and checks when
 * and how often the map is built. The mobile test polls each step for a loaded store and takes the
 * map's moment from a scene event, so both times are on the game's own clock. The desktop test
 * runs two games in turn with separate save folders and one cloud folder, which carries the
 * progress from the first to the second.
 */
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Campaign;

public class CloudStartTests
{
    private static string NewFolder(string what) => Path.Combine(Path.GetTempPath(), $"cv-{what}-" + Guid.NewGuid().ToString("N"));

    private static int Count(CampaignGame game, string line) => game.Log.Lines.Count(l => l.EndsWith("status: " + line, StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mobile_starts_on_the_store_that_the_cloud_or_the_guest_path_fills(bool guest)
    {
        using var game = new CampaignGame(mobile: true, guest: guest);
        // A value of -1 means "not seen yet", so the poll below records just the first moment at
        // which the store is loaded.
        double storeAt = -1, mapAt = -1;
        // Subscribed before the run starts, or the first map load could be missed.
        game.World.Scenes.SceneLoaded += s => { if (s.Name == MapManager.MAP_SCENE) mapAt = game.World.Time.TimeAsDouble; };
        game.Host.RunUntil(() =>
        {
            if (storeAt < 0 && CacheManager.Instance is { IsLoaded: true }) storeAt = game.World.Time.TimeAsDouble;
            return game.MapIsShown;
        }, 1200, "the map is built");
        game.StartToMap();
        // The map must follow the store by about half a second; a map built first would give a
        // negative difference and fail.
        Assert.InRange(mapAt - storeAt, 0.5, 0.7);
        if (guest) Assert.True(storeAt >= 3, "a guest's store fills 3 s after the sign-in fails");
        Assert.False(game.Labels[0].IsLocked);
        Assert.True(game.Labels[1].IsLocked);
        Assert.Equal(1, Count(game, "Army is preparing for battles"));
        Assert.Equal(guest ? 0 : 1, Count(game, "Welcome hero"));
    }

    [Fact]
    public void A_desktop_start_shows_progress_from_the_shared_cloud_and_builds_map_and_army_once()
    {
        string cloud = NewFolder("cloud"), first = NewFolder("a"), second = NewFolder("b");
        try
        {
            // The first game is disposed at the end of this block, before the second opens the
            // same cloud folder. The second has a new save folder of its own, so level index 2 has
            // to come through the cloud.
            using (var a = new CampaignGame(first, cloudDir: cloud))
            {
                a.StartToMap();
                a.Store.SetAvailableLevelIndex(2);
                a.Host.RunSeconds(1);
            }
            using var b = new CampaignGame(second, cloudDir: cloud);
            int mapBuilds = 0;
            b.World.Scenes.SceneLoaded += s => { if (s.Name == MapManager.MAP_SCENE) mapBuilds++; };
            b.StartToMap();
            Assert.Equal(2, b.Store.GetAvailableLevelIndex());
            Assert.False(b.Labels[2].IsLocked, "the map shows the cloud's progress");
            Assert.True(b.Labels[3].IsLocked);
            Assert.Equal(1, mapBuilds);
            Assert.Equal(1, Count(b, "Army is preparing for battles"));
        }
        finally
        {
            foreach (var f in new[] { cloud, first, second })
                try { Directory.Delete(f, true); }
                catch (IOException) { }
        }
    }
}
