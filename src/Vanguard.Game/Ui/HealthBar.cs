using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// The bar floating above a unit: health fill, level badge and rate badge, shown for a while after
/// every change.
public partial class HealthBar : Behaviour
{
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
    private static readonly Vector2 BADGES = new(40, 10);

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
        var p = cam.WorldToScreenPoint(_unitInfo.Transform.Position + Vector3.UnitY * positionOffset);
        var at = new Vector2(p.X, p.Y);
        // Over a crowd, a bar is lifted clear of the bars placed before it.
        var stack = CanvasManager.Instance?._healthBarStack;
        if (stack is not null && SceneObject.ActiveInHierarchy)
        {
            float scale = ScreenPlacement.CanvasScale(SceneObject);
            var size = (rt.SizeDelta + BADGES) * scale;
            if (cam.GetComponent<BattleCamera>() is { BoardKeepOff: { } board } fit)
                at = HealthBarStack.OffBoard(at, size, board, fit.IsPortrait);
            at = stack.Place(at, size, Time.FrameCount, scale);
        }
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
