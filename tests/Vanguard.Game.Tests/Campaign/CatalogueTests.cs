/*
 * Checks the rules of the campaign map: which levels open, what starting one does, how treasures
 * and gifts differ from battles, and what the labels show. Each test runs a whole game over a
 * temporary folder of its own, so no progress carries over between tests. Progress is usually set
 * straight in the store instead of being played, and then a level is loaded or a label pressed.
 * Results are read from the store, the labels, the active scene, the log and the analytics file.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Campaign;

public class CatalogueTests
{
    /// <summary>
    /// Gives -1 when no level matches, so callers assert a result above 0 before using it as an
    /// index.
    /// </summary>
    private static int FirstIndex(CampaignGame game, Func<LevelInfo, bool> match) =>
        Array.FindIndex(game.Map.Levels, l => match(l));

    // The level events; the tutorial reports its own steps alongside them.
    private static List<string> Events(CampaignGame game) =>
        AnalyticsService.ReadEvents(game.AnalyticsFile).Where(e => e.StartsWith("level_", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The tutorial step follows the store's index within the same call, as no frame is run in
    /// between. Going from 0 to 1 moves it on, going from 1 to 2 does not.
    /// </summary>
    [Fact]
    public void Opening_level_1_after_level_0_moves_the_tutorial_on_and_later_openings_do_not()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        var tutorial = Teaching1.Instance!;
        Assert.Equal((0, 0), (game.Map.CurrentLevelIndex, tutorial.StepIndex));
        game.Store.SetAvailableLevelIndex(1);
        Assert.Equal(1, tutorial.StepIndex);
        game.Store.SetAvailableLevelIndex(2);
        Assert.Equal(1, tutorial.StepIndex);
    }

    /// <summary>
    /// The available index is the highest open level, so with 1 set, levels 0 and 1 can start and 3
    /// cannot.
    /// </summary>
    [Fact]
    public void Only_open_levels_start_and_each_start_is_reported_once()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        game.Store.SetAvailableLevelIndex(1);

        game.Map.LoadLevel(3, false);
        // Indexes past either end of the list must be turned down quietly, without an exception.
        game.Map.LoadLevel(999, false);
        game.Map.LoadLevel(-1, false);
        // Twenty frames give a wrongly accepted load time to show up as a scene change or an
        // event.
        game.Host.RunFrames(20);
        Assert.True(game.Log.Contains("Level not open: MapPoint3"));
        Assert.Empty(Events(game));
        Assert.Equal(MapManager.MAP_SCENE, game.World.Scenes.ActiveScene.Name);

        game.Map.LoadLevel(1, false);
        game.Host.RunUntil(() => game.World.Scenes.ActiveScene.Name == game.Map.Levels[1].SceneName, 60, "the level's battle scene loads");
        Assert.Equal(1, game.Map.CurrentLevelIndex);
        Assert.Equal(["level_start_1"], Events(game));
        Assert.True(game.Loading.IsActive(), "the battle scene is shown behind the loading screen");
        game.Host.RunUntil(() => !game.Loading.IsActive(), 300, "the loading screen closes after the level loads");
        Assert.True(game.Map.IsLoaded);
    }

    [Fact]
    public void A_level_naming_no_scene_stays_on_the_map_and_says_so()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        // Only this game's copy in memory is changed, to a scene name the world does not have.
        game.Map.Levels[0].SceneName = "nowhere";
        game.Map.LoadLevel(0, false);
        Assert.True(game.Loading.IsActive());
        // The message is there right after the call, before any frame has run.
        Assert.Equal("Scene 'nowhere' is missing", game.Loading.LogText!.Content);
        game.Host.RunUntil(() => !game.Loading.IsActive(), 300, "the loading screen closes again");
        Assert.Equal(MapManager.MAP_SCENE, game.World.Scenes.ActiveScene.Name);
        Assert.True(game.Log.Contains("scene 'nowhere' does not exist"));
    }

    /// <summary>
    /// Finishing an earlier level again must not move progress: with 2 as the furthest, finishing 1
    /// leaves it at 2, and finishing 2 makes it 3.
    /// </summary>
    [Fact]
    public void Only_the_furthest_level_opens_the_next()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        game.Store.SetAvailableLevelIndex(2);
        game.Map.NextLevelIsAvailable(1);
        Assert.Equal(2, game.Store.GetAvailableLevelIndex());
        game.Map.NextLevelIsAvailable(2);
        Assert.Equal(3, game.Store.GetAvailableLevelIndex());
    }

    [Fact]
    public void A_treasure_level_opens_the_next_without_a_battle_only_when_it_is_the_furthest()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        // A treasure is flagged as such and still has enemies, which sets it apart from a gift,
        // whose enemy list is empty.
        int treasure = FirstIndex(game, l => l.IsTreasure && l.EnemiesSpawns.Count > 0);
        Assert.True(treasure > 0, "the catalogue has a treasure level");

        // First the treasure lies behind the furthest level, so loading it must leave the index
        // alone.
        game.Store.SetAvailableLevelIndex(treasure + 1);
        game.Map.LoadLevel(treasure, false);
        Assert.Equal(treasure + 1, game.Store.GetAvailableLevelIndex());

        // Now the treasure is itself the furthest level: loading it moves the index on by one,
        // with no battle scene and no start event.
        game.Store.SetAvailableLevelIndex(treasure);
        game.Map.LoadLevel(treasure, false);
        game.Host.RunFrames(20);
        Assert.Equal(treasure + 1, game.Store.GetAvailableLevelIndex());
        Assert.Equal(MapManager.MAP_SCENE, game.World.Scenes.ActiveScene.Name);
        Assert.Empty(Events(game));
    }

    [Fact]
    public void Returning_to_the_map_twice_keeps_each_level_once()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        int count = game.Map.Levels.Length;
        // Two returns show whether levels pile up, as each return registers the map points again.
        for (int i = 0; i < 2; i++)
        {
            CanvasManager.Instance!.LoadMapScene();
            game.Host.RunUntil(() => game.Map.AllLevelsList.Count == count && !game.Loading.IsActive(), 300, "the map is back and the screen closed");
        }
        Assert.Equal(count, game.Map.Levels.Length);
        // The position in the list must equal the map point's level index, because other code
        // looks levels up by that index.
        Assert.Equal(Enumerable.Range(0, count), game.Map.Levels.Select(l => l.MapPoint!.LevelIndex));
        // Map points go away with their scene, so after a return each level must hold the newly
        // made one.
        Assert.All(game.Map.Levels, l => Assert.True(l.MapPoint.Exists(), "each description belongs to a live map point"));
    }

    [Fact]
    public void Labels_show_locks_stars_pulses_and_distance_scaling()
    {
        using var game = new CampaignGame();
        // Progress is made once the cloud record has been read: saves before then are not counted.
        game.Host.RunUntil(() => GoogleServices.Instance is { IsLoaded: true }, 60, "the cloud record is read");
        // Index 3 opens levels 0 to 3, which is why the labels are split after the first four
        // below.
        game.Store.SetAvailableLevelIndex(3);
        game.Store.SetLevelStars(0, 2);
        game.Store.SetLevelStars(1, 3);
        game.StartToMap();

        var labels = game.Labels;
        Assert.All(labels.Take(4), l => Assert.False(l.IsLocked));
        Assert.All(labels.Skip(4), l => Assert.True(l.IsLocked));
        Assert.All(labels.Skip(4), l => Assert.False(l._starsPanel!.ActiveSelf));

        var stars = labels[0]._starsPanel!.Children.Select(c => c.GetComponent<Engine.Ui.Image>()!.Picture).ToArray();
        // Two stars light the first two pictures and leave the third at its default.
        Assert.Equal([labels[0]._activeStar, labels[0]._activeStar, labels[0]._defaultStar], stars);
        Assert.False(labels[0].NeedsScaling);
        Assert.False(labels[1].NeedsScaling);
        Assert.True(labels[3].NeedsScaling, "the furthest open battle level without stars pulses");

        // Scale drops in steps with distance along the campaign: 0.75 for levels 8 to 12 and 0.5
        // from 13 on. These levels are still locked, so no pulse disturbs the exact values.
        Assert.All(labels.Where(l => l._mapPoint!.LevelIndex is >= 8 and <= 12), l => Assert.Equal(0.75f, l.Transform.LocalScale.X));
        Assert.All(labels.Where(l => l._mapPoint!.LevelIndex >= 13), l => Assert.Equal(0.5f, l.Transform.LocalScale.X));
        Assert.All(labels.Where(l => l._mapPoint!.LevelIndex >= 8), l => Assert.Equal(1f, l.PositionOffset));

        // The pulse grows from 1 to 1.1 and back.
        var sizes = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            game.Host.RunFrames(1);
            sizes.Add(labels[3].Transform.LocalScale.X);
        }
        // The pulse is sampled once a frame and may miss its exact ends, so both limits allow
        // 0.01.
        Assert.InRange(sizes.Min(), 1f, 1.01f);
        Assert.InRange(sizes.Max(), 1.09f, 1.1f);
    }

    [Fact]
    public void A_gift_pays_once_and_opens_the_next_level_at_once()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        // A gift is a level without enemies; it has to come after level 0 so that it starts out
        // locked.
        int gift = FirstIndex(game, l => l.EnemiesSpawns.Count == 0);
        Assert.True(gift > 0, "the catalogue has a gift level");
        game.Store.SetAvailableLevelIndex(gift);
        // The store was changed directly, so the map points are refreshed before the labels are
        // read.
        game.Map.RefreshMapPoints();
        // Labels are sorted by level index, which runs from 0 without gaps, so the gift's index
        // also finds its label.
        var label = game.Labels[gift];
        Assert.True(label.NeedsScaling, "an untaken gift pulses");
        Assert.False(label._starsPanel!.ActiveSelf);
        Assert.True(game.Labels[gift + 1].IsLocked);

        int goldBefore = ArmyManager.Instance!.Gold;
        int loot = game.Map.Levels[gift].LootInfo.Gold;
        var chest = game.Map.Levels[gift].MapPoint!.GetComponent<MeshLook>()!;
        // The chest's state is told by which shared recipe object it uses, so the reference itself
        // is compared.
        Assert.Same(MapPointLooks.ClosedChest, chest.Recipe);
        Assert.True(label._giftPlate!.ActiveSelf, "a shut gift says what it holds");
        Assert.Equal($"+{loot}", label._giftText!.Content);
        game.Press(label._panelButton!);
        Assert.Same(MapPointLooks.OpenChest, chest.Recipe);
        Assert.False(label._giftPlate.ActiveSelf);
        var message = CanvasManager.Instance!.MessageText!;
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Equal($"Gift chest opened: +{loot} gold", message.Content);
        Assert.Equal(gift + 1, game.Store.GetAvailableLevelIndex());
        Assert.False(game.Labels[gift + 1].IsLocked, "the next level shows open at once");
        Assert.False(label.NeedsScaling);
        Assert.Equal(gift, game.Map.CurrentLevelIndex);

        // A second press on the opened gift must neither move the index on nor pay again.
        game.Press(label._panelButton!);
        Assert.Equal(gift + 1, game.Store.GetAvailableLevelIndex());
        Assert.Empty(Events(game));
        // The gift is credited when taken, once; its coins only show it.
        Assert.Equal(goldBefore + loot, ArmyManager.Instance.Gold);
        // Five seconds let the flying coins finish, which would reveal a second payment made on
        // their arrival.
        game.Host.RunSeconds(5);
        Assert.Equal(goldBefore + loot, ArmyManager.Instance.Gold);
    }

    [Fact]
    public void A_tap_on_a_map_point_in_the_world_chooses_it()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        var point = game.Map.Levels[0].MapPoint!;
        // Aims slightly above the point's base and turns that spot into screen pixels, so the test
        // follows the camera wherever it stands.
        var screen = game.World.MainCamera!.WorldToScreenPoint(point.Transform.Position + new System.Numerics.Vector3(0, 0.3f, 0));
        var at = new System.Numerics.Vector2(screen.X, screen.Y);
        // The label covers the point; tapping beside the label still hits the point's body.
        game.Host.Input.SetMouse(at + new System.Numerics.Vector2(0, -45), true);
        game.Host.RunFrames(1);
        // The release comes 45 pixels away from the press and must still count as a tap, not as a
        // drag of the map.
        game.Host.Input.SetMouse(at, false);
        game.Host.RunUntil(() => game.World.Scenes.ActiveScene.Name == "scene1", 60, "the tapped level loads");
        Assert.Equal(["level_start_0"], Events(game));
    }

    /// <summary>
    /// The mark depends on the tutorial's first step, so a fresh game is needed; the press runs one
    /// frame, and the mark must be gone by then, before the battle scene replaces the map.
    /// </summary>
    [Fact]
    public void The_tutorial_marks_level_0_and_choosing_it_takes_the_mark_away()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        var label = game.Labels[0];
        Assert.True(label._hint!.ActiveSelf, "the first tutorial step points at level 0");
        game.Press(label._panelButton!);
        Assert.False(label._hint.ActiveSelf);
    }
}
