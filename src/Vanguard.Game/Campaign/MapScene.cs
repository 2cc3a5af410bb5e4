/*
 * Assembles the campaign map in code from the campaign content. Build lays the ground, makes one
 * label template and one enemy cache, passes both to MakePoint for each point, and finishes with
 * the scenery and the camera. MakePoint turns level data into a LevelInfo and spawns a MapPoint,
 * whose Start later clones the label template onto the canvas. Presses come back through
 * MapManager, which casts a ray at the colliders made here and looks for a MapPoint on what it
 * hits.
 */
using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Campaign;

/// Builds "mapScene1": the landscape the rays hit, one map point per level, and the map camera.
public static class MapScene
{
    public const string UNITS_PATH = "Units/{0}";
    /// How far a badge's middle stands over its platform's top, in reference pixels: its lower edge
    /// rests on the platform's far half, the stars on its near rim.
    public const float BADGE_LIFT = 24;
    /// <summary>
    /// Added to BADGE_LIFT for a gift, giving 24 + 26 = 50 before any shrinking in MapPoint.Start.
    /// </summary>
    public const float CHEST_LIFT = 26;

    private static readonly Picture ActiveStar = new("star_won", PictureKind.Star, new Color(250, 210, 60));
    private static readonly Picture DefaultStar = new("star_empty", PictureKind.Star, new Color(90, 90, 100));
    private static readonly Picture LabelPanel = new("map_label", PictureKind.Circle, new Color(60, 90, 150));
    private static readonly Picture LockPicture = new("map_lock", PictureKind.Lock, new Color(220, 220, 230));

    public static void Build(World world, CampaignContent? content)
    {
        // Without content nothing is made, not even the ground or the camera.
        if (content is null)
        {
            world.Log.Error("the campaign map has no content to show");
            return;
        }
        var map = content.Map;
        var ground = world.CreateObject("Ground");
        // The box is 0.1 high and centred 0.05 below zero, so its top face lies at y = 0. It
        // covers x from -70 to 50 and z from -38.5 to 41.5.
        ground.Position = new Vector3(-10, -0.05f, 1.5f);
        var box = ground.AddComponent<BoxCollider>();
        box.IsTrigger = false;
        box.Size = new Vector3(120, 0.1f, 80);
        var look = ground.AddComponent<MeshLook>();
        look.Shape = ShapeKind.Plane;
        look.Color = new Color(86, 130, 70);
        look.Size = new Vector3(120, 1, 80);

        // One template serves all the points; MapPoint.Start clones it, so a change meant for one
        // point belongs on the clone.
        var labelTemplate = LabelTemplate(map.LabelOffset);
        // Shared across the points so that an enemy name is looked up, and warned about, once per
        // build.
        var enemies = new Dictionary<string, UnitInfo?>(StringComparer.Ordinal);
        // A point's level number must have an entry in the level data.
        foreach (var point in content.PointsInOrder)
            MakePoint(world, point, content.Levels.Levels[point.Level], labelTemplate, enemies);

        // Takes the ground's look, so the ground has to be made first.
        MapScenery.Build(world, content, look);

        var c = map.Camera;
        var cameraObj = world.CreateObject("MapCamera");
        cameraObj.Position = CampaignContent.ToVector(c.Position);
        // Pitch is given in degrees below the horizon: 0 looks along +z, and 30 gives the
        // direction (0, -0.5, 0.87).
        float pitch = c.Pitch * MathF.PI / 180f;
        cameraObj.Rotation = Rotations.LookRotation(new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)), Vector3.UnitY);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = c.FieldOfView;
        camera.Background = new Color(120, 170, 210);
        var swipe = cameraObj.AddComponent<SwipeCameraMove>();
        // Speed and limits come from the content while the ground's size is fixed above, so
        // widening the limits may call for a larger ground.
        swipe._speed = c.Speed;
        swipe._minLeft = c.MinLeft;
        swipe._maxRight = c.MaxRight;
        swipe._minBottom = c.MinBottom;
        swipe._maxTop = c.MaxTop;
    }

    /// <summary>
    /// Builds the object whole before the world gets it: MapPoint.Start reads the index, the
    /// description and the template, so they are set ahead of Spawn.
    /// </summary>
    private static void MakePoint(World world, MapPointData data, LevelData level, UIMapPoint labelTemplate, Dictionary<string, UnitInfo?> enemies)
    {
        var obj = new SceneObject($"MapPoint{data.Level}");
        obj.Transform.LocalPosition = CampaignContent.ToVector(data.Position);
        var collider = obj.AddComponent<SphereCollider>();
        collider.IsTrigger = false;
        // Wider than the platform's radius of 0.5, so a press just beside the stone still counts.
        // The sphere reaches from y = -0.4 to 1.0.
        collider.Radius = 0.7f;
        collider.Center = new Vector3(0, 0.3f, 0);
        var look = obj.AddComponent<MeshLook>();
        // The same test as MapPoint.IsGift, made on the raw data because the point does not exist
        // yet.
        bool gift = level.EnemiesSpawns.Count == 0;
        if (!gift && string.IsNullOrEmpty(level.SceneName))
        {
            look.Recipe = CrystalLooks.For(0, 0);
            look.Size = new Vector3(0.9f, 0.3f, 0.9f);
        }
        else look.Recipe = gift ? MapPointLooks.ClosedChest : MapPointLooks.Platform;
        // On the platform this colours just the inlaid top, as the stone has fixed paints. A chest
        // starts shut here; MapPoint.Load opens it if its gift is already taken.
        look.Color = gift ? new Color(205, 170, 90) : RaceColor(level.Races);

        // Handed to the point as _effects, which MapPoint.Load switches off once the level lies
        // below the available index.
        var effects = obj.AddChild("Effects");
        var glow = effects.AddComponent<MeshLook>();
        glow.Shape = ShapeKind.GroundDisc;
        glow.Color = new Color(255, 240, 160, 140);
        glow.Size = new Vector3(1.6f, 1, 1.6f);
        glow.Emissive = true;

        var source = obj.AddComponent<AudioSource>();
        var sounds = obj.AddComponent<UiSounds>();
        sounds.Clip1 = world.Audio.GetClip(gift ? UiSoundNames.COIN : UiSoundNames.CLICK);
        source.Volume = 1f;

        var point = obj.AddComponent<MapPoint>();
        point.LevelIndex = data.Level;
        point._levelInfo = ToLevelInfo(world, level, enemies);
        point._uiMapPointTemplate = labelTemplate;
        point._effects = effects;
        world.Spawn(obj);
    }

    private static Color RaceColor(Races race) => race switch
    {
        Races.Human => new Color(70, 115, 200),
        Races.Unholy => new Color(120, 70, 160),
        _ => new Color(150, 60, 40),
    };

    /// A level's description from its data; enemy templates are found by name under "Units/".
    public static LevelInfo ToLevelInfo(World world, LevelData data, Dictionary<string, UnitInfo?>? enemies = null)
    {
        // The map point is not set here; MapPoint.Load fills it in before enrolling the
        // description.
        var info = new LevelInfo
        {
            SceneName = data.SceneName,
            StartManaPoints = data.StartManaPoints,
            ManaPointsPerPeriod = data.ManaPointsPerPeriod,
            Races = data.Races,
            LootInfo = new Loot { Gold = data.Loot.Gold },
        };
        foreach (var s in data.EnemiesSpawns)
        {
            // An unknown enemy still adds its entry, with a null Enemy, so the list is as long as
            // the data's and a battle is not taken for a gift.
            info.EnemiesSpawns.Add(new EnemiesSpawn
            {
                Enemy = FindEnemy(world, s.Enemy, enemies),
                Count = s.Count,
                Second = s.Second,
                OwnerLevel = s.OwnerLevel,
                LevelInArmy = s.LevelInArmy,
            });
        }
        return info;
    }

    private static UnitInfo? FindEnemy(World world, string name, Dictionary<string, UnitInfo?>? cache)
    {
        // A stored null counts as known: a missing template returns null at once and is not logged
        // again. Without a cache each call searches, and may warn, afresh.
        if (cache is not null && cache.TryGetValue(name, out var known)) return known;
        var unit = world.Resources.Load<SceneObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, UNITS_PATH, name))?.GetComponent<UnitInfo>();
        if (unit is null) world.Log.Warning($"{CampaignContent.LEVELS_FILE}: enemy template '{name}' is not known");
        if (cache is not null) cache[name] = unit;
        return unit;
    }

    /// The floating label: number, lock, three stars and the tutorial hint.
    private static UIMapPoint LabelTemplate(float offset)
    {
        var root = new SceneObject("UIMapPoint");
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));

        var panel = root.AddChild("Panel");
        panel.AddComponent<RectTransform>().Stretch();
        var image = panel.AddComponent<Image>();
        image.Picture = LabelPanel;
        var button = panel.AddComponent<Button>();
        button.TargetGraphic = image;

        var lockObj = panel.AddChild("LockImage");
        lockObj.AddComponent<RectTransform>().Stretch(14, 14, 14, 14);
        var lockImage = lockObj.AddComponent<Image>();
        lockImage.Picture = LockPicture;
        // Not a press target, so the lock's picture does not come between the pointer and the
        // button it covers.
        lockImage.RaycastTarget = false;
        lockImage.Enabled = false;

        // Over the label, shown while it is locked: the label's own button then takes no press.
        var lockCatcher = root.AddChild("LockButton");
        lockCatcher.AddComponent<RectTransform>().Stretch();
        var catcherImage = lockCatcher.AddComponent<Image>();
        // Alpha 1 of 255 leaves it practically invisible while the button still has a graphic to
        // be pressed on.
        catcherImage.Color = new Color(0, 0, 0, 1);
        var lockButton = lockCatcher.AddComponent<Button>();
        lockButton.TargetGraphic = catcherImage;
        lockCatcher.SetActive(false);

        var number = panel.AddChild("Description");
        number.AddComponent<RectTransform>().Stretch();
        var text = number.AddComponent<Text>();
        text.FontSize = 30;
        text.Bold = true;
        text.Outline = true;

        var stars = root.AddChild("StarsPanel");
        stars.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(92, 30), new Vector2(0.5f, 1f));
        // A dark plate under the stars: empty ones read on stone and grass alike.
        var starsImage = stars.AddComponent<Image>();
        starsImage.Picture = UiLooks.Rounded;
        starsImage.Color = UiLooks.Ink with { A = 200 };
        starsImage.RaycastTarget = false;
        var row = stars.AddComponent<LayoutGroup>();
        row.Direction = LayoutDirection.Horizontal;
        row.Spacing = 2;
        // The sizes add up exactly: three stars of 26, two gaps of 2 and 5 at either end make the
        // panel's 92, and 26 plus 2 above and below make its 30.
        row.Padding = new Vector4(5, 5, 2, 2);
        row.StretchAcross = true;
        for (int i = 0; i < 3; i++)
        {
            var star = stars.AddChild($"Star{i + 1}");
            star.AddComponent<RectTransform>().SizeDelta = new Vector2(26, 26);
            var starImage = star.AddComponent<Image>();
            starImage.Picture = DefaultStar;
            starImage.RaycastTarget = false;
        }

        // A shut gift's gold, where a battle level shows its stars.
        var plate = root.AddChild("GiftPlate");
        plate.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, -2), new Vector2(104, 30), new Vector2(0.5f, 1f));
        var plateImage = plate.AddComponent<Image>();
        plateImage.Picture = UiLooks.Rounded;
        plateImage.Color = UiLooks.Ink with { A = 215 };
        plateImage.RaycastTarget = false;
        var coin = plate.AddChild("Coin");
        // Centred 17 from the left and 24 wide, the coin spans 5 to 29, and the gold text starts
        // at 30.
        coin.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(17, 0), new Vector2(24, 24), new Vector2(0.5f, 0.5f));
        var coinImage = coin.AddComponent<Image>();
        coinImage.Picture = UiLooks.Coin;
        coinImage.RaycastTarget = false;
        var gold = plate.AddChild("Gold");
        gold.AddComponent<RectTransform>().Stretch(30, 0, 6, 0);
        var goldText = gold.AddComponent<Text>();
        goldText.FontSize = UiFonts.Body;
        goldText.Bold = true;
        goldText.Color = UiLooks.Gold;
        goldText.Outline = true;
        // Starts hidden; MapPoint.LoadLevel also hides it once the gift has been taken.
        plate.SetActive(false);

        // The tutorial shows this marker beside level 0's label, clear of its number; pressing the label hides it.
        var hint = UiBuild.HintMarkerBeside(root).SceneObject;

        var label = root.AddComponent<UIMapPoint>();
        // Comes from the content; MapPoint.Shrink replaces it with 1 on the labels of distant
        // levels.
        label.PositionOffset = offset;
        label._panelImage = image;
        label._panelButton = button;
        label.Description = text;
        label._starsPanel = stars;
        label._defaultStar = DefaultStar;
        label._activeStar = ActiveStar;
        label._hint = hint;
        label._lockButton = lockButton;
        label._giftPlate = plate;
        label._giftText = goldText;
        label.ScreenLift = BADGE_LIFT;
        return label;
    }
}
