/*
 * Shows one map point's state as a label that follows the point on screen. Load ties label and
 * point together and sets the lock, stars, gift plate and pulse from the point's state; Reload
 * repeats this after that state changes. Presses are handed to the map point's LoadLevel, and
 * ShowLocked gives the answer for a locked level. LateUpdate places the label from the main
 * camera, runs the pulse, and removes the label once its point is gone.
 */
using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Campaign;

/// A map point's floating label: level number, lock or stars, and a pulse on the level to play next.
public partial class UIMapPoint : Behaviour
{
    public MapPoint? _mapPoint;
    public float PositionOffset = 1.2f;
    public Image? _panelImage;
    public Button? _panelButton;
    public Text? Description;
    public SceneObject? _starsPanel;
    public Picture? _defaultStar;
    public Picture? _activeStar;
    /// <summary>
    /// Turns the pulse in LateUpdate on; Load and LoadLevel decide it.
    /// </summary>
    public bool _needsScaling;
    /// <summary>
    /// The pulse swings the label's scale between minimum and maximum; if maximum is not the
    /// greater, the scale rests at minimum.
    /// </summary>
    public float minimum = 1f;
    public float maximum = 1.1f;
    public SceneObject? _hint;
    public Vector3 _oldCameraPosition;
    /// Over a locked label, whose own button takes no press: a press here says what opens the level.
    public Button? _lockButton;
    /// Under a gift's badge while its chest is shut: the gold in it.
    public SceneObject? _giftPlate;
    public Text? _giftText;
    /// Screen pixels (reference units) from the point the label is placed at up to the label's
    /// middle: the badge stands on its platform instead of floating over it.
    public float ScreenLift;

    public const float LOCK_SHAKE_SECONDS = 0.5f;
    public const float LOCKED_MESSAGE_SECONDS = 2.5f;
    private const float LOCK_SHAKE_DEGREES = 18f;
    private const float LOCK_SHAKES_PER_SECOND = 7f;

    private Image? _lockImage;
    private bool _hintLookedUp;
    // Layout scale at the last placement: a resized window moves the labels too.
    private float _placedScale = -1;
    /// <summary>
    /// No real field of view is negative, so the first LateUpdate with a camera places the label
    /// even if that camera stands at the origin.
    /// </summary>
    private float _placedFieldOfView = -1;

    public bool NeedsScaling => _needsScaling;
    /// <summary>
    /// Read from the lock picture that Load switches, so it is false before Load and for a label
    /// without a lock image.
    /// </summary>
    public bool IsLocked => _lockImage.Exists() && _lockImage.Enabled;

    protected override void Awake()
    {
        if (_panelButton.Exists()) _panelButton.AddListener(LoadLevel);
        if (_lockButton.Exists()) _lockButton.AddListener(PressLocked);
    }

    public void Load(MapPoint mapPoint)
    {
        _mapPoint = mapPoint;
        // The link back lets the map point reach its label.
        mapPoint.UiMapPoint = this;
        // Cleared first, so a label without a "LockImage" child does not keep an earlier one.
        // Hidden children are searched too.
        _lockImage = null;
        if (_panelButton.Exists())
            foreach (var image in _panelButton.SceneObject.GetComponentsInChildren<Image>(includeHidden: true))
                if (image.SceneObject.Name == "LockImage") { _lockImage = image; break; }
        // Level indexes start at 0 and labels at 1, so index 4 reads "5".
        if (Description.Exists()) Description.Content = (mapPoint.LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_lockButton.Exists()) _lockButton.SceneObject.SetActive(!mapPoint.IsAvailable);
        // The plate needs an available gift point whose gift is still there and holds gold; a gift
        // without gold shows no plate.
        bool shutGift = mapPoint.IsGift(out var loot) && mapPoint.IsAvailable && mapPoint.HasGift() && loot.Gold > 0;
        if (_giftPlate.Exists()) _giftPlate.SetActive(shutGift);
        if (shutGift && _giftText.Exists()) _giftText.Localize("promo.goldGift", loot.Gold);
        if (!mapPoint.IsAvailable)
        {
            if (_panelButton.Exists()) _panelButton.Interactable = false;
            if (Description.Exists()) Description.SceneObject.SetActive(false);
            if (_lockImage.Exists()) _lockImage.Enabled = true;
            if (_starsPanel.Exists()) _starsPanel.SetActive(false);
            // A locked level returns here, before the stars and gift rules below could start its
            // pulse.
            _needsScaling = false;
            return;
        }
        if (Description.Exists()) Description.SceneObject.SetActive(true);
        if (_panelButton.Exists()) _panelButton.Interactable = true;
        if (_lockImage.Exists()) _lockImage.Enabled = false;
        if (mapPoint.IsGift(out _))
        {
            if (_starsPanel.Exists()) _starsPanel.SetActive(false);
            // A gift point has no stars, so it pulses for as long as its gift is still there.
            _needsScaling = mapPoint.HasGift();
            return;
        }
        if (_starsPanel.Exists()) _starsPanel.SetActive(true);
        mapPoint.TryGetLevelCurrentMaxStarsCount(out int stars);
        // An available level without a star yet pulses; the first star ends it.
        _needsScaling = stars == 0;
        StarsProcess(stars);
    }

    public void Reload()
    {
        if (_mapPoint.Exists()) Load(_mapPoint);
    }

    public void StarsProcess(int count)
    {
        if (!_starsPanel.Exists()) return;
        var own = _starsPanel.GetComponent<Image>();
        int i = 0;
        foreach (var image in _starsPanel.GetComponentsInChildren<Image>(includeHidden: true))
        {
            // The panel's own Image is no star; counting it would shift the stars by one. With a
            // count of 2, the first two images after it turn active and the rest default.
            if (image == own) continue;
            image.Picture = i < count ? _activeStar : _defaultStar;
            i++;
        }
    }

    public void LoadLevel()
    {
        if (!_mapPoint.Exists()) return;
        if (_mapPoint.LevelIndex == 0)
        {
            if (!_hintLookedUp)
            {
                // The tree is searched only once, even when no hint is found; a hint set
                // beforehand is kept.
                _hintLookedUp = true;
                if (!_hint.Exists()) _hint = FindHint(SceneObject);
            }
            if (_hint.Exists()) _hint.SetActive(false);
        }
        _mapPoint.LoadLevel();
        // Asked after LoadLevel, so a gift taken by it no longer pulses. Stars play no part here;
        // the next Load applies that rule again.
        _needsScaling = _mapPoint.HasGift();
    }

    /// <summary>
    /// Unlike LoadLevel, this leaves the hint and the pulse as they are.
    /// </summary>
    private void PressLocked()
    {
        if (_mapPoint.Exists()) _mapPoint.LoadLevel();
    }

    /// A locked level answers a press: its lock shakes, and a message names the level that opens it.
    public void ShowLocked()
    {
        if (!_mapPoint.Exists()) return;
        if (_lockImage.Exists()) StartRoutine(ShakeLock(_lockImage.SceneObject));
        int before = _mapPoint.LevelIndex - 1;
        var map = MapManager.Instance;
        // The first level has none before it, so its lock may shake but no message follows.
        if (before < 0 || !map.Exists() || before >= map.Levels.Length) return;
        // A level without enemy spawns counts as a gift here and gets its own wording. For index 4
        // the message carries the numbers 4 and 5.
        bool gift = map.Levels[before].EnemiesSpawns.Count == 0;
        CanvasManager.Instance?.AddMessage(new TextKey(gift ? "map.lockedAfterGift" : "map.locked", new TextArgs(before + 1, _mapPoint.LevelIndex + 1)), LOCKED_MESSAGE_SECONDS);
    }

    // A quick shake that dies away, about the lock's centre.
    private IEnumerator ShakeLock(SceneObject lockObject)
    {
        for (float t = 0; t < LOCK_SHAKE_SECONDS; t += Time.DeltaTime)
        {
            // The swing shrinks in a straight line to nothing: halfway, at 0.25 s, the factor is
            // 0.5 and the sine is -1, giving -9 degrees.
            float angle = LOCK_SHAKE_DEGREES * (1 - t / LOCK_SHAKE_SECONDS) * MathF.Sin(t * LOCK_SHAKES_PER_SECOND * 2 * MathF.PI);
            lockObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            yield return null;
        }
        // The last frame seldom lands exactly on the end, so the lock is set upright here.
        lockObject.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Depth-first search by name, case-sensitive; a child is tested before its own children, and
    /// the root itself is not tested.
    /// </summary>
    private static SceneObject? FindHint(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            if (child.Name.Contains("Hint", StringComparison.Ordinal)) return child;
            var deep = FindHint(child);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>
    /// Runs after the Update calls, so the label follows where the camera stands in this frame and
    /// does not trail behind it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_mapPoint.Exists())
        {
            World.Destroy(SceneObject);
            return;
        }
        var camera = World.MainCamera;
        var rect = GetComponent<RectTransform>();
        if (camera.Exists() && rect.Exists())
        {
            var cameraPosition = camera.Transform.Position;
            // The projection is redone only when the camera's place, its field of view or the
            // layout scale has changed. A map point that moves by itself does not trigger it.
            if (cameraPosition != _oldCameraPosition || rect.Scale != _placedScale || camera.FieldOfView != _placedFieldOfView)
            {
                var screen = camera.WorldToScreenPoint(_mapPoint.Transform.Position + Vector3.UnitY * PositionOffset);
                // Lifted by the canvas's scale, not the pulse's.
                float canvasScale = rect.Scale / MathF.Max(Transform.LocalScale.X, 1e-3f);
                // With a rect scale of 2.2 and a pulse of 1.1 the canvas scale is 2, so a
                // ScreenLift of 40 raises the label by 80 pixels.
                rect.ScreenPosition = new Vector2(screen.X, screen.Y + ScreenLift * canvasScale);
                _oldCameraPosition = cameraPosition;
                _placedScale = rect.Scale;
                _placedFieldOfView = camera.FieldOfView;
            }
        }
        if (_needsScaling)
        {
            // With the default limits the wave climbs 0.1 at a seventh of a unit per second: 0.7 s
            // up and 0.7 s down.
            float s = minimum + PingPong((float)Time.TimeAsDouble / 7f, maximum - minimum);
            Transform.LocalScale = new Vector3(s, s, 0);
        }
    }

    /// Triangle wave rising from 0 to length and back, period 2 × length.
    public static float PingPong(float t, float length)
    {
        // A zero length would make the remainder below NaN and spoil the scale.
        if (length <= 0) return 0;
        float period = 2 * length;
        float m = t % period;
        // The remainder keeps the sign of t, so a negative one is moved up a period: with length
        // 0.1, -0.05 becomes 0.15 and yields 0.05.
        if (m < 0) m += period;
        return length - MathF.Abs(m - length);
    }
}
