using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// The bar floating above a unit: health fill, level badge and rate badge, shown for a while after
/// every change. It is drawn a few pixels over the unit's head while the unit is hurt or its crystal
/// is picked, and never over the board.
public partial class HealthBar : Behaviour
{
    public const float WIDTH = 72, HEIGHT = 10;
    /// From the top of the unit's head to the bar's bottom edge, in reference pixels.
    public const float ABOVE_HEAD = 8;
    /// Where the unit has no figure to measure, its head is this high, in world units.
    public const float HEAD_FALLBACK = 2.6f;

    /// What is drawn; the bar itself stays shown and hidden as the unit asks.
    public SceneObject? Body;
    public Image? _foregroundImage;
    public Image? _levelForegroundImage;
    public Text? LevelText;
    public Image? _rateForegroundImage;
    public Text? RateText;
    public Text? _hpPointsText;
    public Image? _levelImage;
    public float updateSpeedSeconds = 0.5f;
    public float positionOffset = 2.6f;
    public List<Picture> _levelImageSprites = new();
    public UnitInfo? _unitInfo;
    public Color red = Tint("#af0f0c");
    public Color green = Tint("#158e68");
    // The hide timer and the fill's slide run in Update rather than as routines: a battle changes
    // health on every hit, and a routine per change was most of a dense frame's garbage after the
    // shells. Both stop when the bar is hidden, as routines do.
    private double _hideAt = double.NaN;
    private float _fillFrom, _fillTo, _fillElapsed = -1;

    public bool HasUnit => _unitInfo.Exists();

    /// The level badge and the rate badge reach past the bar's own rectangle.
    private static readonly Vector2 BADGES = new(32, 10);
    private float _percents = 1;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MeshRecipe, float> Tops = new(ReferenceEqualityComparer.Instance);

    /// The top of a unit's figure over its feet, in world units, as it stands now (a unit just
    /// called is still small).
    public static float HeadHeight(UnitInfo unit)
    {
        var look = unit.GetComponent<MeshLook>();
        if (look?.Recipe is not { } recipe) return HEAD_FALLBACK * unit.Transform.LocalScale.Y;
        float top = Tops.GetOrAdd(recipe, static r => r.Build().Bounds().Max.Y);
        return (top * look.Size.Y + look.Offset.Y) * unit.Transform.LocalScale.Y;
    }

    private static Color Tint(string html) => Color.TryParseHtml(html, out var c) ? c : Color.Gray;

    protected override void Awake()
    {
        red = Tint("#af0f0c");
        green = Tint("#158e68");
        SceneObject.SetAsFirstSibling();
    }

    public void SetUniteInfo(UnitInfo unitInfo)
    {
        Unsubscribe();
        _unitInfo = unitInfo;
        unitInfo.OnHealthPercentsChanged += HandleHealthChanged;
        unitInfo.OnLevelChanged += ChangeLevel;
        unitInfo.OnHealthBar += Activate;
    }

    public void HandleHealthChanged(float percents)
    {
        _percents = percents;
        if (percents < 1) Activate(true, 4);
        else if (SceneObject.ActiveSelf) HideAfter(3);
        if (SceneObject.ActiveInHierarchy && _foregroundImage.Exists())
        {
            _fillFrom = _foregroundImage.FillAmount;
            _fillTo = percents;
            _fillElapsed = 0;
            Slide(Time.DeltaTime);
        }
    }

    public void Activate(bool needDeactivate, float seconds)
    {
        var tint = _unitInfo.Exists() && _unitInfo.IsUnit ? green : red;
        if (_foregroundImage.Exists()) _foregroundImage.Color = tint;
        if (_levelForegroundImage.Exists()) _levelForegroundImage.Color = tint;
        if (_rateForegroundImage.Exists()) _rateForegroundImage.Color = tint;
        if (_unitInfo.Exists() && LevelText.Exists()) LevelText.Content = _unitInfo.Level.ToString();
        SceneObject.SetActive(true);
        if (_unitInfo.Exists() && _unitInfo.OwnerRate > 1)
        {
            if (_rateForegroundImage.Exists()) _rateForegroundImage.SceneObject.SetActive(true);
            if (RateText.Exists()) RateText.Localize("battle.rate", _unitInfo.OwnerRate);
        }
        if (needDeactivate && SceneObject.ActiveInHierarchy) HideAfter(seconds);
    }

    /// Hides the bar this many game seconds from now, in place of any earlier timer.
    private void HideAfter(float seconds) => _hideAt = Time.TimeAsDouble + seconds;

    protected override void Update()
    {
        if (_fillElapsed >= 0) Slide(Time.DeltaTime);
        if (Time.TimeAsDouble >= _hideAt)
        {
            _hideAt = double.NaN;
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        _hideAt = double.NaN;
        _fillElapsed = -1;
    }

    private void Slide(float dt)
    {
        if (!_foregroundImage.Exists()) return;
        _fillElapsed += dt;
        float length = MathF.Max(updateSpeedSeconds, 1e-4f);
        if (_fillElapsed >= length)
        {
            _foregroundImage.FillAmount = _fillTo;
            _fillElapsed = -1;
            return;
        }
        _foregroundImage.FillAmount = _fillFrom + (_fillTo - _fillFrom) * (_fillElapsed / length);
    }

    public void ChangeLevel(int ownerLevel, int levelInArmy, float seconds)
    {
        if (LevelText.Exists()) LevelText.Content = levelInArmy.ToString();
        if (_levelImageSprites.Count > 0)
        {
            var picture = _levelImageSprites[Math.Clamp(ownerLevel - 1, 0, _levelImageSprites.Count - 1)];
            if (_levelImage.Exists()) _levelImage.Picture = picture;
            if (_rateForegroundImage.Exists()) _rateForegroundImage.Picture = picture;
        }
        Activate(true, seconds);
    }

    protected override void LateUpdate()
    {
        if (!_unitInfo.Exists()) return;
        var cam = World.MainCamera;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (!cam.Exists() || rt is null) return;
        var unit = _unitInfo;
        var board = GridManager1.Instance;
        bool picked = board.Exists() && board.SelectedCrystal.Exists() && unit.Owner is { } owner && owner.SceneObject == board.SelectedCrystal;
        bool wanted = SceneObject.ActiveInHierarchy && (_percents < 0.999f || picked);
        var fit = cam.GetComponent<BattleCamera>();
        bool ownViews = fit is { BoardCamera: { } boardCamera } && boardCamera.Exists() && fit.BoardBounds is not null;
        // A unit on the board is seen in the board's view: a bar there would cover crystals.
        if (ownViews && board.Exists() && board.IsOverBoard(unit.Transform.Position)) wanted = false;

        var p = cam.WorldToScreenPoint(unit.Transform.Position + Vector3.UnitY * HeadHeight(unit));
        float scale = ScreenPlacement.CanvasScale(SceneObject);
        var at = new Vector2(p.X, p.Y + ABOVE_HEAD * scale);
        if (p.Z <= 0) wanted = false;
        if (wanted)
        {
            var size = (rt.SizeDelta + BADGES) * scale;
            if (ownViews)
            {
                // Kept wholly in the field's view, beside the board's.
                var field = fit!.Layout.FieldPanel;
                if (at.Y < field.Bottom || at.Y > field.Top) wanted = false;
                at.X = Math.Clamp(at.X, field.Left + size.X / 2, MathF.Max(field.Left + size.X / 2, field.Right - size.X / 2));
            }
            else if (fit is { BoardKeepOff: { } keepOff })
            {
                // (Pivot at the bottom: the stack and the board work with centres.)
                var centre = HealthBarStack.OffBoard(at + new Vector2(0, size.Y / 2), size, keepOff, fit.IsPortrait);
                at = centre - new Vector2(0, size.Y / 2);
            }
            // Over a crowd, a bar is lifted clear of the bars placed before it.
            var stack = CanvasManager.Instance?._healthBarStack;
            if (wanted && stack is not null) at = stack.Place(at + new Vector2(0, size.Y / 2), size, Time.FrameCount, scale) - new Vector2(0, size.Y / 2);
        }
        if (Body.Exists() && Body.ActiveSelf != wanted) Body.SetActive(wanted);
        ScreenPlacement.SetScreenPosition(rt, at);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_unitInfo is null) return;
        _unitInfo.OnHealthPercentsChanged -= HandleHealthChanged;
        _unitInfo.OnLevelChanged -= ChangeLevel;
        _unitInfo.OnHealthBar -= Activate;
    }
}
