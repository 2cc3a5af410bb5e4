using Raylib_cs;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Rendering;

/// Portraits of 3D looks, each rendered once into a square of one shared picture the first time it is
/// asked for, and drawn from there like any picture. A portrait asked for while the interface draws is
/// rendered before the next frame begins, so its first frame shows nothing in its place.
internal sealed class PortraitAtlas(SceneRenderer scene, ILog log) : IDisposable
{
    public const int SIZE = 2048;
    /// Pixels of one portrait: about twice what a card shows at 1280x720, so it is drawn smaller, not blown up.
    public const int CELL = 192;
    private const int PER_ROW = SIZE / CELL;
    public const int CAPACITY = PER_ROW * PER_ROW;

    private readonly Dictionary<ModelPortrait, int> _cells = new(ReferenceEqualityComparer.Instance);
    private readonly List<ModelPortrait> _pending = new();
    private RenderTexture2D _target;
    private bool _full;

    public Texture2D Texture => _target.Texture;
    public int Count => _cells.Count;

    public enum State { Ready, Pending, Unavailable }

    /// Where the portrait lies in the picture, as raylib's source rectangle (rows upside down), once
    /// it is rendered; a portrait not rendered yet is rendered before the next frame, unless the
    /// picture is full.
    public State TryGet(ModelPortrait portrait, out Rectangle source)
    {
        if (_cells.TryGetValue(portrait, out int cell) && cell >= 0)
        {
            int x = cell % PER_ROW * CELL, y = cell / PER_ROW * CELL;
            source = new Rectangle(x, y, CELL, -CELL);
            return State.Ready;
        }
        source = default;
        if (!_cells.ContainsKey(portrait))
        {
            if (_cells.Count >= CAPACITY)
            {
                if (!_full) log.Warning($"more than {CAPACITY} portraits: the rest keep their drawn stand-ins");
                _full = true;
                return State.Unavailable;
            }
            _cells[portrait] = -1;
            _pending.Add(portrait);
        }
        return State.Pending;
    }

    /// Renders the portraits asked for since the last frame. Call between frames.
    public void RenderPending()
    {
        if (_pending.Count == 0) return;
        if (_target.Id == 0)
        {
            _target = RL.LoadRenderTexture(SIZE, SIZE);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            RL.BeginTextureMode(_target);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            RL.EndTextureMode();
        }
        RL.BeginTextureMode(_target);
        int next = 0;
        foreach (var (_, c) in _cells) next = Math.Max(next, c + 1);
        foreach (var portrait in _pending)
        {
            int cell = next++;
            scene.DrawPortrait(portrait, cell % PER_ROW * CELL, cell / PER_ROW * CELL, CELL);
            _cells[portrait] = cell;
        }
        RL.EndTextureMode();
        _pending.Clear();
    }

    public void Dispose()
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = default;
        _cells.Clear();
        _pending.Clear();
    }
}
