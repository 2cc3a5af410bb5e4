using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Rendering;

/// The picture the scene is drawn into when it is drawn below the window's resolution, with its own
/// depth, stretched over the whole window afterwards (smoothly), so every window point still shows
/// the same point of the view and the pointer's ray needs no change.
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _target;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// Binds a picture of this size for drawing, made anew when the size changed.
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Unload();
            _target = RL.LoadRenderTexture(width, height);
            if (_target.Id == 0) throw new InvalidOperationException($"no {width}x{height} picture could be drawn off screen");
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        RL.BeginTextureMode(_target);
    }

    public void End() => RL.EndTextureMode();

    /// Draws the picture over the window (pictures are stored bottom row first). The scene covers the
    /// window, so it is copied without blending.
    public void Present(Vector2 window)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        RL.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, window.X, window.Y), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Unload();
}
