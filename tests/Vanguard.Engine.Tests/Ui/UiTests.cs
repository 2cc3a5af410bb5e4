/*
 * Checks the UI system through a headless host: hit testing and clicks, the draw order of
 * canvases, scaling and anchors, masked scrolling, and colour parsing. The tests with a host share
 * one pattern: MakeCanvas gives a world with a spawned canvas, the test adds widgets, and a frame
 * must run before positions, hits or draw lists are read, since layout happens there. Pointer
 * input is likewise set first and takes effect in the next frame. Screen y grows upwards in the
 * numbers used here.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;

namespace Vanguard.Engine.Tests.Ui;

public class UiTests
{
    /// <summary>
    /// Adds a clickable image with its pivot in the middle, so the given anchor marks its centre.
    /// Children are placed in call order, which also decides which one lies on top.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, out Button button)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectTransform>().Place(anchor, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        o.AddComponent<Image>();
        button = o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// The caller gets the host undisposed and has to dispose it, which the tests do with a using
    /// right after the call. Widgets may be added to the canvas although it is already spawned.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Canvas) MakeCanvas(Vector2 screen)
    {
        var host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = screen });
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        host.World.Spawn(canvas);
        return (host, canvas);
    }

    [Fact]
    public void The_later_sibling_is_on_top_for_hits_and_a_click_needs_press_and_release_on_it()
    {
        var (host, canvas) = MakeCanvas(new Vector2(1280, 720));
        using var _ = host;
        // The back panel covers x 440 to 840 and the front one x 590 to 690, so the screen's
        // centre lies on both and a point 150 to the right on the back one alone.
        Panel(canvas, "back", new Vector2(0.5f, 0.5f), new Vector2(400, 400), out var back);
        Panel(canvas, "front", new Vector2(0.5f, 0.5f), new Vector2(100, 100), out var front);
        int backClicks = 0, frontClicks = 0;
        back.Clicked += () => backClicks++;
        front.Clicked += () => frontClicks++;

        host.RunFrames(1);
        var centre = new Vector2(640, 360);
        Assert.Same(front.SceneObject.GetComponent<Image>(), host.World.Ui.HitTest(centre));

        host.Input.SetMouse(centre, true);
        host.RunFrames(1);
        Assert.True(host.World.Ui.IsPointerOverWidget);
        Assert.Equal(ButtonState.Pressed, front.State);
        host.Input.SetMouse(centre, false);
        host.RunFrames(1);
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // Pressed on one button, released on another: no click.
        host.Input.SetMouse(centre + new Vector2(150, 0), true);
        host.RunFrames(1);
        host.Input.SetMouse(centre, false);
        host.RunFrames(1);
        // The press at x 790 hit the back panel and the release at 640 hit the front one, so
        // neither count moves.
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // First among its siblings means drawn first, and so beneath: the same point now hits the
        // back panel.
        front.SceneObject.SetAsFirstSibling();
        host.RunFrames(1);
        Assert.Same(back.SceneObject.GetComponent<Image>(), host.World.Ui.HitTest(centre));

        back.Interactable = false;
        host.Input.SetMouse(centre, true);
        host.RunFrames(1);
        host.Input.SetMouse(centre, false);
        host.RunFrames(1);
        // The disabled button is still the topmost hit; the press neither counts for it nor falls
        // through to the front one below.
        Assert.Equal(0, backClicks);
        Assert.Equal(ButtonState.Disabled, back.State);
    }

    [Fact]
    public void A_press_that_does_not_move_clicks_its_button_though_the_button_moved_away_under_it()
    {
        var (host, canvas) = MakeCanvas(new Vector2(1280, 720));
        using var _ = host;
        // A label that follows its point on a map while the view still glides after a drag.
        var label = Panel(canvas, "label", new Vector2(0.5f, 0.5f), new Vector2(64, 64), out var button);
        int clicks = 0;
        button.Clicked += () => clicks++;
        host.RunFrames(1);
        // The label spans x 608 to 672, so the press at 660 starts on it.
        var at = new Vector2(660, 360);
        host.Input.SetMouse(at, true);
        host.RunFrames(1);
        // The label now spans x 668 to 732 and has left the pointer at 660 outside. The click
        // still counts because the pointer itself has not moved since the press.
        label.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(60, 0);
        host.RunFrames(1);
        host.Input.SetMouse(at, false);
        host.RunFrames(1);
        Assert.Equal(1, clicks);

        // A drag that ends off the button is no click.
        label.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        host.RunFrames(1);
        host.Input.SetMouse(new Vector2(640, 360), true);
        host.RunFrames(1);
        // Here the pointer moves and the button stays: 700 lies beyond its right edge at 672, so
        // the count stays at 1.
        host.Input.SetMouse(new Vector2(640 + 60, 360), false);
        host.RunFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Shown_canvases_are_laid_out_once_each_in_sort_order_whenever_they_were_made()
    {
        var (host, first) = MakeCanvas(new Vector2(1280, 720));
        using (host)
        {
            var w = host.World;
            // Makes a canvas with an image on it, since the draw list is made of widgets and a
            // bare canvas would leave no name there. One with a parent is not spawned by itself,
            // as it comes into the world with that parent.
            SceneObject Canvas(string name, int order, SceneObject? parent = null)
            {
                var o = parent?.AddChild(name) ?? new SceneObject(name);
                o.AddComponent<Canvas>().SortOrder = order;
                o.AddComponent<RectTransform>();
                o.AddComponent<Image>();
                if (parent is null) w.Spawn(o);
                return o;
            }
            first.AddComponent<Image>();
            var top = Canvas("top", 5);
            // An order of -9 would put this canvas first if nested canvases were sorted among the
            // outer ones.
            var nested = Canvas("nested", -9, parent: top);
            var hidden = Canvas("hidden", 1);
            hidden.SetActive(false);
            // The copy brings its own nested canvas and the same order, 5. Only the root is
            // renamed, so "nested" is expected twice in the list.
            var copy = w.Instantiate(top, Vector3.Zero, Quaternion.Identity);
            copy.Name = "copy";
            var gone = Canvas("gone", 2);
            w.Destroy(gone);
            var late = Canvas("late", 0);
            // The destroyed one goes at the end of the frame.
            host.RunFrames(2);

            // Ties keep the order the canvases were made in; a canvas inside one is drawn with it.
            var drawn = w.Ui.DrawList.Select(d => d.Widget.SceneObject.Name).ToList();
            // "late" was made last but its order of 0 puts it ahead of "top" at 5; "copy" ties
            // with "top" and follows it. The inactive and the destroyed canvas are absent.
            Assert.Equal(["canvas", "late", "top", "nested", "copy", "nested"], drawn);
            hidden.SetActive(true);
            host.RunFrames(1);
            // Once shown, the canvas takes the place its order of 1 gives it, between 0 and 5, not
            // the end of the list.
            Assert.Equal(["canvas", "late", "hidden", "top", "nested", "copy", "nested"], w.Ui.DrawList.Select(d => d.Widget.SceneObject.Name));
        }
    }

    [Fact]
    public void Canvas_scales_from_its_reference_resolution_and_anchors_follow_the_window()
    {
        var (host, canvas) = MakeCanvas(new Vector2(2560, 1440));
        using var _ = host;
        var corner = canvas.AddChild("corner");
        var rt = corner.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        host.RunFrames(1);
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.ScaleFactor, 3);
        // At scale 2 the size of 100 by 50 becomes 200 by 100 pixels and the offset of 10 becomes
        // 20. Place was given no pivot, and the box hangs from its own far corner, as its anchor
        // does: x is 2560 - 20 - 200 = 2340.
        Assert.Equal(new ScreenRect(2560 - 20 - 200, 1440 - 20 - 100, 200, 100), rt.Rect);

        // Written in screen pixels on a canvas of scale 2, the position must survive the way into
        // canvas units and back through a layout.
        rt.ScreenPosition = new Vector2(100, 100);
        host.RunFrames(1);
        Assert.Equal(100, rt.ScreenPosition.X, 2);
        Assert.Equal(100, rt.ScreenPosition.Y, 2);
    }

    [Fact]
    public void Masked_scroll_content_is_not_hit_outside_the_viewport_and_the_wheel_scrolls()
    {
        var (host, canvas) = MakeCanvas(new Vector2(1280, 720));
        using var _ = host;
        var view = canvas.AddChild("view");
        var viewRt = view.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollView>();
        var content = view.AddChild("content");
        var contentRt = content.AddComponent<RectTransform>();
        // The height starts at 0 and is left to the layout group, which has to set it from the
        // rows.
        contentRt.SizeDelta = new Vector2(200, 0);
        var layout = content.AddComponent<LayoutGroup>();
        layout.Spacing = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = content.AddChild($"row{i}");
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
            row.AddComponent<Image>();
        }
        scroll.Viewport = viewRt;
        scroll.Content = contentRt;
        host.RunFrames(2);
        // Ten rows of 100 with no spacing between them.
        Assert.Equal(1000, contentRt.SizeDelta.Y, 1);
        // The viewport spans y 260..460: row 1 is hit inside it, row 2 below it is clipped away.
        Assert.Same(content.FindChild("row1")!.GetComponent<Image>(), host.World.Ui.HitTest(new Vector2(640, 300)));
        Assert.Null(host.World.Ui.HitTest(new Vector2(640, 250)));

        // The pointer has to rest over the view for the wheel to reach it. 1000 of content in a
        // view of 200 leaves 800 to travel.
        host.Input.MousePosition = new Vector2(640, 360);
        host.Input.Wheel = -10;
        host.RunFrames(2);
        Assert.True(scroll.NormalizedPosition > 0.5f);
    }

    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0)]
    [InlineData("#ff8000", true, 255, 128, 0)]
    [InlineData("FF8000", false, 255, 255, 255)]
    [InlineData("#FF80", false, 255, 255, 255)]
    [InlineData("#GG8000", false, 255, 255, 255)]
    public void Colours_read_from_hex_texts(string text, bool ok, int r, int g, int b)
    {
        // Either letter case reads, but the # and all six digits are required. A text that does
        // not read still fills the out value, with white, so a caller that ignores the result gets
        // a usable colour.
        Assert.Equal(ok, Color.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b), (c.R, c.G, c.B));
    }
}
