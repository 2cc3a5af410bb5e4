using System.Collections;
using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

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
    private RoutineHandle _hideTimer;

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
        else if (SceneObject.ActiveSelf) _hideTimer = StartRoutine(WaitAndDeactivate(3));
        if (SceneObject.ActiveInHierarchy) StartRoutine(ChangeToPercents(percents));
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
        if (needDeactivate && SceneObject.ActiveInHierarchy) _hideTimer = StartRoutine(WaitAndDeactivate(seconds));
    }

    public IEnumerator WaitAndDeactivate(float seconds)
    {
        _hideTimer.Stop();
        yield return Wait.Seconds(seconds);
        SceneObject.SetActive(false);
    }

    public IEnumerator ChangeToPercents(float percents)
    {
        if (!_foregroundImage.Exists()) yield break;
        float start = _foregroundImage.FillAmount;
        float elapsed = 0;
        float length = MathF.Max(updateSpeedSeconds, 1e-4f);
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= length) break;
            _foregroundImage.FillAmount = start + (percents - start) * (elapsed / length);
            yield return null;
        }
        _foregroundImage.FillAmount = percents;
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
            at = stack.Place(at, (rt.SizeDelta + BADGES) * scale, Time.FrameCount, scale);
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
