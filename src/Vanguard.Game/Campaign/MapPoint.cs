/*
 * Runs one campaign level's point on the map; MapScene fills in its fields before spawning it.
 * Start loads the point, hangs its label on the canvas and shrinks the label for levels far ahead.
 * A press found by MapManager.Update ends in LoadLevel, which passes a battle on to MapManager or
 * pays out a gift on the spot. Progress is one number, the store's available level index: points
 * below it are done, the one equal to it is next, those above are locked. Load has to run again
 * when that number changes, because IsAvailable and the chest's look are copies of it.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Lang;
using Vanguard.Game.Army;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Campaign;

/// One level on the campaign map: carries its description, enrols it, and owns its floating label.
public partial class MapPoint : Behaviour
{
    public int LevelIndex;
    public LevelInfo _levelInfo = new();
    public bool IsAvailable;
    public UIMapPoint? _uiMapPointTemplate;
    public UIMapPoint? UiMapPoint;
    public SceneObject? _effects;
    public UiSounds? _sound;

    public const float GIFT_MESSAGE_SECONDS = 3f;

    public LevelInfo LevelInfo => _levelInfo;

    /// <summary>
    /// Without a store the answer is 0, so level 0 alone is open.
    /// </summary>
    private static int AvailableLevelIndex()
    {
        var store = CacheManager.Instance;
        return store.Exists() ? store.GetAvailableLevelIndex() : 0;
    }

    protected override void Start()
    {
        Load();
        var canvas = CanvasManager.Instance.Exists() ? CanvasManager.Instance.Canvas : null;
        if (_uiMapPointTemplate.Exists() && canvas.Exists())
        {
            var label = World.Instantiate(_uiMapPointTemplate, canvas.SceneObject);
            label.Load(this);
            label.SceneObject.SetAsFirstSibling();
            // A gift's badge stands over its chest.
            if (IsGift(out _)) label.ScreenLift += MapScene.CHEST_LIFT;
            // The farther limit is tested first, since it also meets the nearer one. With 3
            // available, points 8 to 12 shrink to 0.75 and those from 13 on to 0.5.
            int a = AvailableLevelIndex();
            if (LevelIndex >= a + 10) Shrink(label, 0.5f);
            else if (LevelIndex >= a + 5) Shrink(label, 0.75f);
        }
        _sound = GetComponent<UiSounds>();
        if (LevelIndex == 0 && Teaching1.Instance.Exists()) Teaching1.Instance.Load();
    }

    /// <summary>
    /// Scales the lift along with the label, so a chest's extra lift has to be added beforehand:
    /// (24 + 26) * 0.5 = 25.
    /// </summary>
    private static void Shrink(UIMapPoint label, float scale)
    {
        label.Transform.LocalScale = new Vector3(scale);
        label.PositionOffset = 1;
        label.ScreenLift *= scale;
    }

    public void Load()
    {
        int a = AvailableLevelIndex();
        // Set before enrolling: Enrol sorts by the point's index and puts a description without a
        // point last.
        _levelInfo.MapPoint = this;
        IsAvailable = LevelIndex <= a;
        if (MapManager.Instance.Exists()) MapManager.Instance.Enrol(_levelInfo);
        if (_effects.Exists() && LevelIndex < a) _effects.SetActive(false);
        // A gift's chest stands open once its gold is taken.
        if (IsGift(out _) && GetComponent<MeshLook>() is { } look && (look.Recipe == MapPointLooks.ClosedChest || look.Recipe == MapPointLooks.OpenChest))
            look.Recipe = LevelIndex < a ? MapPointLooks.OpenChest : MapPointLooks.ClosedChest;
    }

    public void LoadLevel()
    {
        if (SwipeCameraMove.Instance.Exists()) SwipeCameraMove.Instance.SetPosition(this);
        // A locked press is not stopped here: MapManager.LoadLevel refuses a battle above the
        // available index, and HasGift turns down a gift.
        if (!IsAvailable && UiMapPoint.Exists()) UiMapPoint.ShowLocked();
        if (!IsGift(out var loot))
        {
            if (_sound.Exists()) _sound.ActionSoundPlay();
            if (SwipeCameraMove.Instance.Exists()) SwipeCameraMove.Instance.Save();
            if (MapManager.Instance.Exists()) MapManager.Instance.LoadLevel(LevelIndex, false);
            return;
        }
        if (!HasGift()) return;
        int gold = loot.Gold;
        if (gold <= 0) return;
        if (_sound.Exists()) _sound.ActionSoundPlay();
        var canvas = CanvasManager.Instance;
        World.Log.Info($"gift of level {LevelIndex} taken: +{gold} gold");
        if (canvas.Exists()) canvas.AddMessage(new TextKey("map.giftOpened", new TextArgs(gold)), GIFT_MESSAGE_SECONDS);
        if (UiMapPoint.Exists() && UiMapPoint._giftPlate.Exists()) UiMapPoint._giftPlate.SetActive(false);
        if (canvas.Exists())
            canvas.GrantGold(gold, $"the gift of level {LevelIndex}", UiMapPoint.Exists() ? UiMapPoint.SceneObject : SceneObject, canvas.GoldText.Exists() ? canvas.GoldText.SceneObject : null);
        else ArmyManager.Instance?.GetNewGold(gold, $"the gift of level {LevelIndex}");
        var map = MapManager.Instance;
        if (!map.Exists()) return;
        map.CurrentLevelIndex = LevelIndex;
        // Moves the available index past this gift, which makes HasGift false from then on. With
        // gift 4 taken, 5 is read back and Levels[5] refreshed; after the last level there is no
        // entry to refresh.
        map.NextLevelIsAvailable(LevelIndex);
        int available = AvailableLevelIndex();
        World.Log.Info("Level=" + map.Levels.Length + " availableLevel=" + available);
        if (available < map.Levels.Length && map.Levels[available].MapPoint is { } next && next.Exists())
        {
            next.Load();
            if (next.UiMapPoint.Exists()) next.UiMapPoint.Reload();
        }
        Load();
    }

    /// <summary>
    /// An empty enemy list is what marks a gift; the loot is handed out either way.
    /// </summary>
    public bool IsGift(out Loot lootInfo)
    {
        lootInfo = _levelInfo.LootInfo;
        return _levelInfo.EnemiesSpawns.Count == 0;
    }

    public bool HasGift() => LevelIndex == AvailableLevelIndex();

    public bool TryGetLevelCurrentMaxStarsCount(out int starsCount)
    {
        starsCount = 0;
        var store = CacheManager.Instance;
        return store.Exists() && store.LevelStarsCount.TryGetValue(LevelIndex, out starsCount);
    }
}
