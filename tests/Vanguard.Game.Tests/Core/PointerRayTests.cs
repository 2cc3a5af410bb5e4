/*
 * Sets up a world with one camera and one widget for each row of a table, plays one kind of press
 * into it, and asks the board or the map for a ray. Order matters: the scene runs a frame before
 * the input is set, and another frame passes before the ray is asked for. A ray that is given must
 * be the camera's own ray through the same point.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Core;

/// The pointer rays of the board (drags count, widgets do not stop it) and of the map (only a new
/// press, never through a widget), from touches and from the mouse.
public class PointerRayTests
{
    // A widget covers the left half of the window.
    private static readonly Vector2 OverWidget = new(320, 360);
    /// <summary>
    /// The window is 1280 wide and the widget ends at x 640, so 960 lies outside it and 320 inside.
    /// </summary>
    private static readonly Vector2 Clear = new(960, 360);

    /// <summary>
    /// MouseDown and MouseHeld set the same input and differ only in how many frames pass before
    /// the ray is asked for.
    /// </summary>
    public enum Press { None, TouchBegan, TouchMoved, TouchStationary, MouseDown, MouseHeld }

    /// <summary>
    /// A resting touch gives the board no ray, though a held mouse button does. Over the widget the
    /// board still gets its ray and the map does not.
    /// </summary>
    public static TheoryData<string, Press, bool, bool> Cases => new()
    {
        // rule, input, over the widget, gives a ray
        { "board", Press.TouchBegan, false, true },
        { "board", Press.TouchMoved, false, true },
        { "board", Press.TouchStationary, false, false },
        { "board", Press.MouseDown, false, true },
        { "board", Press.MouseHeld, false, true },
        { "board", Press.None, false, false },
        { "board", Press.TouchBegan, true, true },
        { "board", Press.MouseHeld, true, true },
        { "map", Press.TouchBegan, false, true },
        { "map", Press.TouchMoved, false, false },
        { "map", Press.MouseDown, false, true },
        { "map", Press.MouseHeld, false, false },
        { "map", Press.TouchBegan, true, false },
        { "map", Press.MouseDown, true, false },
        { "map", Press.None, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_gives_a_ray_through_the_pointer_by_the_rule_of_its_screen(string rule, Press press, bool overWidget, bool expected)
    {
        // The window has the size of the canvas's reference resolution, so canvas units and pixels
        // are the same here.
        using var host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = new Vector2(1280, 720) });
        var world = host.World;
        var cameraObject = world.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 10, -10);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        world.MainCamera = camera;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        UiBuild.AddImage(UiBuild.Node(canvas, "Left").Fill(0, 0, 640, 0), UiLooks.Solid, Color.White);
        world.Spawn(canvas);
        // This frame passes without input, so a press set below is a change from the frame before.
        host.RunFrames(1);

        var at = overWidget ? OverWidget : Clear;
        switch (press)
        {
            case Press.TouchBegan or Press.TouchMoved or Press.TouchStationary:
                var phase = press switch { Press.TouchBegan => TouchPhase.Began, Press.TouchMoved => TouchPhase.Moved, _ => TouchPhase.Stationary };
                host.Input.SetTouches(new Touch { Position = at, Phase = phase });
                break;
            case Press.MouseDown:
                host.Input.SetMouse(at, true);
                break;
            case Press.MouseHeld:
                host.Input.SetMouse(at, true);
                // The extra frame makes the press old: by the time of the query the button is
                // held, not newly down.
                host.RunFrames(1);
                break;
            default:
                host.Input.SetMouse(at, false);
                break;
        }
        host.RunFrames(1);

        Ray ray;
        // Any rule but "board" asks the map, so a misspelt rule in the table would test the map.
        bool got = rule == "board" ? GridManager1.TryGetTouchRay(world, out ray) : MapManager.TryGetTouchRay(world, out ray);
        Assert.Equal(expected, got);
        if (got) Assert.Equal(camera.ScreenPointToRay(at), ray);
        // The widget check follows the position alone, for touch and mouse alike, whether or not a
        // ray was given.
        Assert.Equal(overWidget, MapManager.CursorOverUI(world));
    }
}
