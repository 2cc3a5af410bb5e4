using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

/// A burst of coins that flies to a gold counter: only the picture of gold already credited, so
/// closing the game while coins fly loses nothing. A counter that the coins fly to holds the amount
/// back until the last coin lands, so it counts up as they arrive.
public partial class GoldPopup : Behaviour
{
    public SceneObject? _flyToPoint;
    public Text? _flyToPointText;
    public SceneObject? _owner;
    public int _value;
    public float _speed = 400;
    public int _itemsCount = 10;
    public SceneObject? _itemPrefab;
    public List<SceneObject> _items = new();
    public EffectSounds? _effectSounds;
    private bool _done;
    private bool _holdsCounter;

    public void Setup(SceneObject? owner, int value, SceneObject? flyToPoint)
    {
        _owner = owner;
        var image = flyToPoint.Exists() ? flyToPoint.GetComponentInChildren<Image>() : null;
        _flyToPoint = image.Exists() ? image.SceneObject : flyToPoint;
        if (!_flyToPoint.Exists()) return;
        _effectSounds = _flyToPoint.GetComponent<EffectSounds>();
        _flyToPointText = flyToPoint?.GetComponent<Text>();
        _value = value;
        var hub = CanvasManager.Instance;
        if (hub.Exists() && hub.GoldText.Exists() && flyToPoint == hub.GoldText.SceneObject)
        {
            _holdsCounter = true;
            hub.HoldBackGold(value);
        }
        var parent = hub.Exists() ? hub.SceneObject : SceneObject.Parent ?? SceneObject;
        var start = ScreenPlacement.ScreenPointOf(owner, World);
        float k = SpreadFactor;
        // Coin scatter is cosmetic, so it does not draw from the battle's random source.
        var scatter = new System.Random(unchecked((int)World.Time.FrameCount * 7919 + value));
        for (int i = 0; i < _itemsCount && _itemPrefab is not null; i++)
        {
            var coin = World.Instantiate(_itemPrefab, parent);
            var offset = new Vector2(scatter.Next(-50, 50), scatter.Next(-50, 50)) * k;
            var rt = coin.GetComponent<RectTransform>();
            if (rt is not null) ScreenPlacement.SetScreenPosition(rt, start + offset);
            _items.Add(coin);
        }
    }

    private float SpreadFactor => World.Platform.IsMobile ? 3f : 1f;

    protected override void Update()
    {
        if (_done) return;
        if (!_flyToPoint.Exists())
        {
            // Nowhere to fly: nothing to show.
            Finish();
            return;
        }
        var goal = ScreenPlacement.ScreenPointOf(_flyToPoint, World);
        float step = _speed * Time.DeltaTime * SpreadFactor;
        bool anyLeft = false;
        foreach (var coin in _items)
        {
            if (!coin.Exists()) continue;
            anyLeft = true;
            var rt = coin.GetComponent<RectTransform>();
            if (rt is null) { World.Destroy(coin); continue; }
            var p = ScreenPlacement.GetScreenPosition(rt);
            if (Vector2.Distance(p, goal) <= 1f)
            {
                coin.SetActive(false);
                World.Destroy(coin);
                if (_effectSounds.Exists()) _effectSounds.Play(_effectSounds.EffectSound);
            }
            else ScreenPlacement.SetScreenPosition(rt, DamagePopup.MoveTowards(p, goal, step));
        }
        if (!anyLeft)
        {
            // The quality suite's quit check tells a close during a coin flight by this line.
            World.Log.Info($"coins for +{_value} gold landed");
            Finish();
        }
    }

    /// Lands every coin at once (the player left the battle): the gold is credited already, and the
    /// counter shows it in full.
    public void FinishNow()
    {
        if (_done) return;
        foreach (var coin in _items)
            if (coin.Exists()) World.Destroy(coin);
        Finish();
    }

    private void Finish()
    {
        _done = true;
        ReleaseCounter();
        World.Destroy(SceneObject);
    }

    // A burst removed before its last coin (a scene change) still lets the counter show the gold.
    protected override void OnDestroy() => ReleaseCounter();

    private void ReleaseCounter()
    {
        if (!_holdsCounter) return;
        _holdsCounter = false;
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.HoldBackGold(-_value);
    }

    public int CoinsInFlight
    {
        get
        {
            int n = 0;
            foreach (var c in _items)
                if (c.Exists()) n++;
            return n;
        }
    }
}
