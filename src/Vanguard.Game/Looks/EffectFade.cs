using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;

namespace Vanguard.Game.Looks;

/// A glow that lasts a moment: its look grows from a share of its size to a little past it and fades
/// out, then stays hidden until the effect is taken away. The board's effects live for seconds, which
/// a solid sphere or disc would cover the crystal for; looks only.
public sealed class EffectFade : Behaviour
{
    public float Seconds = 0.45f;
    public float FromScale = 0.5f;
    public float ToScale = 1.2f;

    private MeshLook? _look;
    private Vector3 _size;
    private Color _color;
    private float _age;

    protected override void Awake()
    {
        _look = GetComponent<MeshLook>();
        if (_look is null) return;
        _size = _look.Size;
        _color = _look.Color;
    }

    protected override void OnEnable()
    {
        _age = 0;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (_look is null || !_look.Visible) return;
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_look is null) return;
        float t = Math.Clamp(_age / Seconds, 0, 1);
        _look.Visible = t < 1;
        // Fast out, slow to settle: the burst reads at once and is gone by the next move.
        float grow = 1 - (1 - t) * (1 - t);
        _look.Size = _size * (FromScale + (ToScale - FromScale) * grow);
        _look.Color = _color with { A = (byte)(_color.A * (1 - t)) };
    }
}
