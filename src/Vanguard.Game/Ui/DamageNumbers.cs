using System.Globalization;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Ui;

/// A number rises over every unit that is hit: the player sees what each attack did. The options
/// switch it off; it is on unless the player said otherwise.
public sealed class DamageNumbers : Behaviour
{
    /// 1 shows the numbers, 0 hides them.
    public const string KEY = "DamageNumbers";
    /// Above the unit's feet, in world units: over its head.
    public const float HEAD_HEIGHT = 2.6f;

    public DamagePopup? _numberPrefab;
    public Color EnemyHit = new(255, 236, 150);
    public Color UnitHit = new(255, 110, 100);

    private UnitNotifications? _units;

    public static bool IsOn(World world) => world.Store.GetInt(KEY, 1) != 0;

    public static void Set(World world, bool on) => world.Store.SetInt(KEY, on ? 1 : 0);

    protected override void Awake()
    {
        _units = UnitNotifications.Of(World);
        _units.Damaged += Show;
    }

    protected override void OnDestroy()
    {
        if (_units is not null) _units.Damaged = (_units.Damaged - Show) ?? Notifications.None;
        _units = null;
    }

    private void Show(UnitInfo unit, int damage)
    {
        if (_numberPrefab is null || !IsOn(World) || !unit.Exists() || !unit.SceneObject.ActiveInHierarchy || CanvasManager.BattleIsOver) return;
        var camera = World.MainCamera;
        var hub = CanvasManager.Instance;
        if (!camera.Exists() || !hub.Exists() || !hub.Canvas.Exists()) return;
        var at = camera.WorldToScreenPoint(unit.Transform.Position + new Vector3(0, HEAD_HEIGHT, 0));
        if (at.Z <= 0) return;
        var popup = World.Instantiate(_numberPrefab, hub.Canvas.SceneObject);
        var rt = popup.GetComponent<RectTransform>();
        if (rt is not null) ScreenPlacement.SetScreenPosition(rt, new Vector2(at.X, at.Y));
        popup.Setup(damage.ToString(CultureInfo.InvariantCulture), null);
        if (popup._damageText.Exists()) popup._damageText.Color = unit.IsUnit ? UnitHit : EnemyHit;
    }
}
