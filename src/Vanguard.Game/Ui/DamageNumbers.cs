using System.Globalization;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Ui;

/// A number rises over every unit that is hit or healed: the player sees what each attack did. Hits
/// on one unit within a short while add up into one number, and the numbers of one unit fan out so
/// they never stack. A fixed set of labels is reused, so a battle's hits allocate nothing. The
/// options switch them off; they are on unless the player said otherwise.
public sealed class DamageNumbers : Behaviour
{
    /// 1 shows the numbers, 0 hides them.
    public const string KEY = "DamageNumbers";
    /// Hits on one unit this close after its number appeared are added to it.
    public const float MERGE_SECONDS = 0.3f;
    public const float LIFE_SECONDS = 0.95f;
    /// How far a number rises and, at most, how far to the side it fans, in reference pixels.
    public const float RISE = 48, FAN = 24;
    public const int LABELS = 48;

    public Color EnemyHit = new(255, 236, 150);
    public Color UnitHit = new(255, 120, 110);
    public Color HealColor = new(120, 240, 150);

    private struct Number
    {
        public UnitInfo? Unit;
        public int Amount;
        public bool Heal;
        public float Age;
        public int Fan;
        public Vector3 At;
        public Text Label;
    }

    private readonly Number[] _numbers = new Number[LABELS];
    private SceneObject? _layer;
    private UnitNotifications? _units;

    public static bool IsOn(World world) => world.Store.GetInt(KEY, 1) != 0;

    public static void Set(World world, bool on) => world.Store.SetInt(KEY, on ? 1 : 0);

    /// The labels showing now, for tests: unit, amount, whether it is a heal, and its label.
    public IEnumerable<(UnitInfo Unit, int Amount, bool Heal, Text Label)> Showing
    {
        get
        {
            for (int i = 0; i < _numbers.Length; i++)
                if (_numbers[i].Unit is { } unit) yield return (unit, _numbers[i].Amount, _numbers[i].Heal, _numbers[i].Label);
        }
    }

    protected override void Awake()
    {
        _units = UnitNotifications.Of(World);
        _units.Damaged += OnDamaged;
        _units.Healed += OnHealed;
    }

    protected override void OnDestroy()
    {
        if (_units is not null)
        {
            _units.Damaged = (_units.Damaged - OnDamaged) ?? Notifications.None;
            _units.Healed = (_units.Healed - OnHealed) ?? Notifications.None;
        }
        _units = null;
    }

    private void OnDamaged(UnitInfo unit, int amount) => Show(unit, amount, false);

    private void OnHealed(UnitInfo unit, int amount) => Show(unit, amount, true);

    private void Show(UnitInfo unit, int amount, bool heal)
    {
        if (!IsOn(World) || !unit.Exists() || !unit.SceneObject.ActiveInHierarchy || CanvasManager.BattleIsOver) return;
        // Over the board units are just called: their numbers would cover the crystals.
        var board = GridManager1.Instance;
        if (board.Exists() && board.IsOverBoard(unit.Transform.Position)) return;
        if (!EnsureLabels()) return;
        int free = -1, oldest = 0, fans = 0;
        for (int i = 0; i < _numbers.Length; i++)
        {
            ref var n = ref _numbers[i];
            if (n.Unit is null) { if (free < 0) free = i; continue; }
            if (n.Unit == unit)
            {
                if (n.Heal == heal && n.Age < MERGE_SECONDS)
                {
                    n.Amount += amount;
                    n.Label.Content = Format(n.Amount, heal);
                    return;
                }
                fans++;
            }
            if (n.Age > _numbers[oldest].Age) oldest = i;
        }
        int at = free >= 0 ? free : oldest;
        ref var number = ref _numbers[at];
        number.Unit = unit;
        number.Amount = amount;
        number.Heal = heal;
        number.Age = 0;
        // Straight up, then right, left, further right...
        number.Fan = fans == 0 ? 0 : (fans % 2 == 1 ? 1 : -1) * ((fans + 1) / 2);
        number.At = unit.Transform.Position + new Vector3(0, HealthBar.HeadHeight(unit), 0);
        number.Label.Content = Format(amount, heal);
        number.Label.Color = heal ? HealColor : unit.IsUnit ? UnitHit : EnemyHit;
        Place(ref number);
        if (!number.Label.SceneObject.ActiveSelf) number.Label.SceneObject.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (_layer is null) return;
        // Under the health bars: a number never covers a bar.
        if (_layer.Parent is { } parent && parent.Children.Count > 0 && parent.Children[0] != _layer) _layer.SetAsFirstSibling();
        float dt = Time.DeltaTime;
        for (int i = 0; i < _numbers.Length; i++)
        {
            ref var n = ref _numbers[i];
            if (n.Unit is null) continue;
            n.Age += dt;
            if (n.Age >= LIFE_SECONDS || CanvasManager.BattleIsOver)
            {
                n.Unit = null;
                n.Label.SceneObject.SetActive(false);
                continue;
            }
            Place(ref n);
        }
    }

    private void Place(ref Number n)
    {
        var camera = World.MainCamera;
        if (!camera.Exists()) return;
        var p = camera.WorldToScreenPoint(n.At);
        float scale = ScreenPlacement.CanvasScale(n.Label.SceneObject);
        float t = n.Age / LIFE_SECONDS;
        float rise = 1 - (1 - t) * (1 - t);
        // Starts clear of the unit's bar, rises and drifts to its side of the fan.
        var offset = new Vector2(n.Fan * FAN * rise, HealthBar.ABOVE_HEAD + HealthBar.HEIGHT + 4 + RISE * rise) * scale;
        var rt = n.Label.SceneObject.Rect();
        ScreenPlacement.SetScreenPosition(rt, new Vector2(p.X, p.Y) + offset);
        float pop = n.Age < 0.12f ? 1.3f - 2.5f * n.Age : 1f;
        n.Label.Transform.LocalScale = new Vector3(pop, pop, 1);
        float alpha = t < 0.65f ? 1f : 1f - (t - 0.65f) / 0.35f;
        n.Label.Color = n.Label.Color with { A = (byte)Math.Clamp((int)(alpha * 255), 0, 255) };
        if (p.Z <= 0 && n.Label.SceneObject.ActiveSelf) n.Label.SceneObject.SetActive(false);
    }

    // The labels, made once the first time a number is shown, under the hub's canvas.
    private bool EnsureLabels()
    {
        if (_layer.Exists()) return true;
        var hub = CanvasManager.Instance;
        if (!hub.Exists() || !hub.Canvas.Exists()) return false;
        _layer = new SceneObject("DamageNumbers");
        var layerRect = _layer.AddComponent<RectTransform>();
        layerRect.Stretch(0, 0, 0, 0);
        _layer.SetParent(hub.Canvas.SceneObject);
        for (int i = 0; i < LABELS; i++)
        {
            var o = new SceneObject("Number");
            var rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(120, 32);
            rt.Pivot = new Vector2(0.5f, 0);
            var text = o.AddComponent<Text>();
            text.FontSize = UiFonts.Strong;
            text.Bold = true;
            text.Outline = true;
            text.WordWrap = false;
            text.Alignment = TextAlign.Center;
            o.SetParent(_layer);
            o.SetActive(false);
            _numbers[i] = new Number { Label = text };
        }
        return true;
    }

    private static readonly string?[] Hits = new string?[10000], Heals = new string?[10000];

    // Each amount's text is made once, so the numbers of a long battle allocate nothing.
    private static string Format(int amount, bool heal)
    {
        var cache = heal ? Heals : Hits;
        if (amount < 0 || amount >= cache.Length) return (heal ? "+" : "") + amount.ToString(CultureInfo.InvariantCulture);
        return cache[amount] ??= (heal ? "+" : "") + amount.ToString(CultureInfo.InvariantCulture);
    }
}
