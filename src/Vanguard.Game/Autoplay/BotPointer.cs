using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Autoplay;

/// The bot's hand: presses, drags and releases on the input the host polls, one frame per step, so
/// every action reaches the game as a player's pointer would.
public sealed class BotPointer
{
    private readonly ScriptedInput _input;

    public BotPointer(ScriptedInput input) => _input = input;

    public ScriptedInput Input => _input;

    public Vector2 Position => _input.MousePosition;
    public bool IsDown => (_input.MouseButtons & 1) != 0;

    /// Press and release on one point.
    public IEnumerator Tap(Vector2 point)
    {
        _input.SetMouse(point, false);
        yield return null;
        _input.SetMouse(point, true);
        yield return null;
        _input.SetMouse(point, false);
        yield return null;
    }

    /// Press on one point, move held to the other over a few frames, release there.
    public IEnumerator Drag(Vector2 from, Vector2 to, int moveFrames)
    {
        _input.SetMouse(from, false);
        yield return null;
        _input.SetMouse(from, true);
        yield return null;
        for (int i = 1; i <= moveFrames; i++)
        {
            _input.SetMouse(Vector2.Lerp(from, to, i / (float)moveFrames), true);
            yield return null;
        }
        _input.SetMouse(to, false);
        yield return null;
    }

    /// Lets go and moves the pointer out of the way of every widget and crystal.
    public void Rest(Vector2 screen) => _input.SetMouse(new Vector2(2, screen.Y - 2), false);

    /// The centre of a button's rectangle when a press there would reach it (shown, interactable and
    /// not covered by another widget).
    public static bool TryGetPressPoint(World world, Button? button, out Vector2 point)
    {
        point = default;
        if (!button.Exists() || !button.IsActiveAndEnabled || !button.Interactable) return false;
        var rt = button.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return false;
        var r = rt.Rect;
        point = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var size = world.Screen.Size;
        if (point.X < 0 || point.Y < 0 || point.X > size.X || point.Y > size.Y) return false;
        for (var o = world.Ui.HitTest(point)?.SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Button>() is { } hit) return hit == button;
        return false;
    }

    /// A world point on the screen of a camera, when it is in front of it and inside the screen.
    public static bool TryGetScreenPoint(World world, Camera? camera, Vector3 worldPoint, out Vector2 point)
    {
        point = default;
        if (!camera.Exists()) return false;
        var s = camera.WorldToScreenPoint(worldPoint);
        point = new Vector2(s.X, s.Y);
        var size = world.Screen.Size;
        return s.Z > 0 && point.X >= 0 && point.Y >= 0 && point.X <= size.X && point.Y <= size.Y;
    }
}
