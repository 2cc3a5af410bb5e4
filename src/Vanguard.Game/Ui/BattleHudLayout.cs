using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Board;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui.Screens;

namespace Vanguard.Game.Ui;

/// Places the battle's groups by its views at every window shape: the mana plate over the board,
/// the stars at the field's top left in a wide window (beside the mana plate in a tall one), the
/// shuffle button in the field's corner beside the board (under the board in a tall window), the
/// start count and the messages over the field, the seam between the views, and the sound-off note
/// under the waves, where it covers nothing.
public sealed class BattleHudLayout : Behaviour
{
    public SceneObject? Stars, Waves, Shuffle, Count, Divider;
    /// The sound-off note's slot, under the waves, in reference pixels from the top.
    private const float MUTE_TOP = UiMetrics.SCREEN_MARGIN + 64 + BattleHudBuilder.WAVES_HEIGHT + 8, MUTE_HEIGHT = 36;
    /// Where the messages and the sound-off note stand outside battle, to put them back.
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)? _message, _mute;
    private BattleViewLayout _placedFor;
    private float _placedScale = -1;

    /// The views as the battle's cameras have them, or as they would be without a battle camera.
    public static BattleViewLayout ViewsOf(World world)
    {
        var fit = world.MainCamera.Exists() ? world.MainCamera.GetComponent<BattleCamera>() : null;
        if (fit is { Layout.FieldPanel.Width: > 0 }) return fit.Layout;
        var screen = world.Screen.Size;
        return BattleScreenLayout.Views(screen, BattleScreenLayout.InterfaceScale(world, screen), 0.85f);
    }

    protected override void OnEnable()
    {
        _placedScale = -1;
        var hub = CanvasManager.Instance;
        if (hub is null) return;
        _message = Keep(hub.MessageText?.SceneObject);
        _mute = Keep(hub._muteMark);
    }

    protected override void OnDisable()
    {
        var hub = CanvasManager.Instance;
        if (hub is null) return;
        Restore(hub.MessageText?.SceneObject, _message);
        Restore(hub._muteMark, _mute);
        _message = _mute = null;
    }

    protected override void LateUpdate()
    {
        var views = ViewsOf(World);
        float scale = ScreenPlacement.CanvasScale(SceneObject);
        if (views == _placedFor && scale == _placedScale) return;
        _placedFor = views;
        _placedScale = scale;
        float m = UiMetrics.SCREEN_MARGIN * scale;
        var screen = World.Screen.Size;
        var field = views.FieldPanel;

        if (views.Portrait)
        {
            // Right of the mana plate, left of speed and pause.
            At(Stars, new Vector2(1, 1), new Vector2(screen.X - (UiMetrics.SCREEN_MARGIN + 2 * 56 + 8 + 12) * scale, screen.Y - m));
            At(Shuffle, new Vector2(0, 0), new Vector2(m, m));
            Line(Divider, new Vector2(0, views.BoardPanel.Top), new Vector2(screen.X, 4 * scale), new Vector2(0, 0.5f));
        }
        else
        {
            At(Stars, new Vector2(0, 1), new Vector2(field.Left + m, screen.Y - m));
            At(Shuffle, new Vector2(0, 0), new Vector2(field.Left + m, m));
            Line(Divider, new Vector2(views.BoardPanel.Right, 0), new Vector2(4 * scale, screen.Y), new Vector2(0.5f, 0));
        }
        // Over the field, clear of the top bars: the count in its middle, messages under the bars and
        // the sound-off note.
        At(Count, new Vector2(0.5f, 0.5f), new Vector2((field.Left + field.Right) / 2, (field.Bottom + field.Top) / 2 + 40 * scale));
        var hub = CanvasManager.Instance;
        if (hub is null) return;
        if (hub.MessageText.Exists())
        {
            var rt = hub.MessageText.SceneObject.Rect();
            rt.SizeDelta = new Vector2(MathF.Max(200, field.Width / scale - 2 * UiMetrics.SCREEN_MARGIN), rt.SizeDelta.Y);
            At(hub.MessageText.SceneObject, new Vector2(0.5f, 1), new Vector2((field.Left + field.Right) / 2, screen.Y - (MUTE_TOP + MUTE_HEIGHT + 8) * scale));
        }
        if (hub._muteMark.Exists())
            hub._muteMark.Rect().Place(new Vector2(1, 1), new Vector2(-UiMetrics.SCREEN_MARGIN, -MUTE_TOP), hub._muteMark.Rect().SizeDelta);
    }

    private static void At(SceneObject? o, Vector2 pivot, Vector2 screen)
    {
        if (!o.Exists()) return;
        var rt = o.Rect();
        rt.Pivot = pivot;
        ScreenPlacement.SetScreenPosition(rt, screen);
    }

    // A thin bar from a point, its length along the window's edge.
    private static void Line(SceneObject? o, Vector2 from, Vector2 size, Vector2 pivot)
    {
        if (!o.Exists()) return;
        var rt = o.Rect();
        float scale = ScreenPlacement.CanvasScale(o);
        rt.SizeDelta = size / scale;
        At(o, pivot, from);
    }

    private static (Vector2, Vector2, Vector2, Vector2, Vector2)? Keep(SceneObject? o)
    {
        if (!o.Exists()) return null;
        var rt = o.Rect();
        return (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
    }

    private static void Restore(SceneObject? o, (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)? kept)
    {
        if (!o.Exists() || kept is not { } k) return;
        var rt = o.Rect();
        rt.AnchorMin = k.AnchorMin;
        rt.AnchorMax = k.AnchorMax;
        rt.Pivot = k.Pivot;
        rt.AnchoredPosition = k.Position;
        rt.SizeDelta = k.Size;
    }
}

/// The waves and enemies left, and a call when a new wave comes.
public sealed class BattleProgressText : Behaviour
{
    public const float WAVE_MESSAGE_SECONDS = 2f;

    public Text? Target;
    /// The plate the text sits on, shown and hidden with it.
    public SceneObject? Plate;
    private SpawnEnemies? _spawner;
    private int _waves = -1, _started = -1, _left = -1;

    protected override void Update()
    {
        var spawner = SpawnEnemies.Instance;
        if (!Target.Exists()) return;
        if (!spawner.Exists())
        {
            Shown(false);
            return;
        }
        if (spawner != _spawner)
        {
            _spawner = spawner;
            _waves = _started = _left = -1;
        }
        int waves = spawner.WavesCount, started = spawner.WavesStarted, left = spawner.EnemiesLeft;
        if (_started >= 1 && started > _started) AnnounceWave(started);
        if (waves == _waves && started == _started && left == _left) return;
        _waves = waves;
        _started = started;
        _left = left;
        Shown(waves > 0);
        Target.Localize("battle.progress", Math.Max(1, started), waves, left);
    }

    private void Shown(bool shown)
    {
        var o = Plate.Exists() ? Plate : Target!.SceneObject;
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void AnnounceWave(int wave)
    {
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.AddMessage(new TextKey("battle.waveComing", new TextArgs(wave)), WAVE_MESSAGE_SECONDS);
    }
}
