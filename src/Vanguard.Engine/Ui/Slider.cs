using Vanguard.Engine.Core;

namespace Vanguard.Engine.Ui;

/// A value picked along a horizontal track: press or drag anywhere on it, or turn the wheel over it.
/// With a step the value snaps to whole steps. It shows itself through a fill image and a handle.
public sealed class Slider : Behaviour
{
    public float MinValue;
    public float MaxValue = 1f;
    /// 0 picks any value.
    public float Step;
    public bool Interactable = true;
    /// Filled up to the value (horizontal fill).
    public Image? Fill;
    /// Moved along the track to the value.
    public RectTransform? Handle;

    private float _value;

    /// Each change made by the player, while dragging too.
    public event Action<float>? ValueChanged;
    /// The player let go after changing it: the moment to keep the value.
    public event Action<float>? Released;

    public bool IsDragging { get; internal set; }
    private bool _changedInDrag;

    public float Value
    {
        get => _value;
        set
        {
            _value = Snap(value);
            Refresh();
        }
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    private float Snap(float v)
    {
        v = Math.Clamp(v, MinValue, MaxValue);
        if (Step > 0) v = MinValue + MathF.Round((v - MinValue) / Step) * Step;
        return Math.Clamp(v, MinValue, MaxValue);
    }

    /// A change as the player makes it: snapped, shown and reported when it differs.
    public void SetFromPlayer(float value)
    {
        if (!Interactable) return;
        float v = Snap(value);
        if (v == _value) return;
        _value = v;
        Refresh();
        _changedInDrag = true;
        ValueChanged?.Invoke(v);
        if (!IsDragging) Release();
    }

    /// One step up or down (the wheel, keys).
    public void Nudge(int steps) => SetFromPlayer(_value + steps * (Step > 0 ? Step : (MaxValue - MinValue) / 10f));

    internal void PointerAt(float screenX)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.ComputedRect;
        float t = r.Width > 0 ? Math.Clamp((screenX - r.X) / r.Width, 0f, 1f) : 0f;
        SetFromPlayer(MinValue + t * (MaxValue - MinValue));
    }

    internal void Release()
    {
        IsDragging = false;
        if (!_changedInDrag) return;
        _changedInDrag = false;
        Released?.Invoke(_value);
    }

    private void Refresh()
    {
        float t = Normalized;
        if (Fill is not null) Fill.FillAmount = t;
        if (Handle is not null)
        {
            Handle.AnchorMin = new(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new(t, Handle.AnchorMax.Y);
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        IsDragging = false;
        _changedInDrag = false;
        ValueChanged = null;
        Released = null;
    }
}
