using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Ui;

namespace Vanguard.Engine.Tests.Ui;

/// An open drop-down lies inside the window wherever its field is, and every option can be reached
/// and picked: by a click after scrolling, by the wheel, by a drag, by the keys.
public class DropdownTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Dropdown Dropdown;
        public readonly List<int> Picked = new();

        /// A field of 300 x 50 at (x, y) from the window's bottom left, with `options` options.
        public Fixture(Vector2 screen, float x, float y, int options)
        {
            Host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = screen });
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var field = canvas.AddChild("field");
            field.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(300, 50), Vector2.Zero);
            field.AddComponent<Image>();
            Dropdown = field.AddComponent<Dropdown>();
            for (int i = 0; i < options; i++) Dropdown.Options.Add($"Option {i}");
            Dropdown.ValueChanged += Picked.Add;
            Host.World.Spawn(canvas);
            Host.RunFrames(1);
        }

        public DropdownList List => Host.World.Ui.OpenList(Dropdown)!.Value;
        private ScreenRect Field => Dropdown.GetComponent<RectTransform>()!.Rect;

        public void Click(Vector2 at)
        {
            Host.Input.SetMouse(at, true);
            Host.RunFrames(1);
            Host.Input.SetMouse(at, false);
            Host.RunFrames(1);
        }

        public void Open() => Click(new Vector2(Field.X + 20, Field.Y + 25));

        public void Key(Key key)
        {
            Host.Input.PressKey(key);
            Host.RunFrames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    // Fields near each edge of windows of the sizes players use, with lists longer than the room.
    public static TheoryData<int, int, float, float, int> Places => new()
    {
        { 1280, 720, 490, 90, 5 },     // the options panel's language list at 16:9: low in the window
        { 1280, 720, 490, 600, 5 },    // near the top
        { 1920, 1080, 800, 140, 5 },
        { 720, 1280, 210, 480, 5 },
        { 1280, 720, 490, 300, 40 },   // more options than fit either way
        { 800, 300, 100, 120, 12 },    // a short window
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_open_list_lies_inside_the_window_and_every_option_can_be_picked(int width, int height, float x, float y, int options)
    {
        var screen = new Vector2(width, height);
        for (int pick = 0; pick < options; pick++)
        {
            using var f = new Fixture(screen, x, y, options);
            f.Open();
            Assert.True(f.Dropdown.IsExpanded);
            var list = f.List;
            float m = Dropdown.EDGE_MARGIN;
            Assert.True(list.Rect.X >= m && list.Rect.Y >= m && list.Rect.X + list.Rect.Width <= width - m && list.Rect.Y + list.Rect.Height <= height - m,
                $"the list at {list.Rect} leaves the window {width}x{height}");
            var field = f.Dropdown.GetComponent<RectTransform>()!.Rect;
            Assert.True(list.Rect.Y >= field.Y + field.Height - 0.5f || list.Rect.Y + list.Rect.Height <= field.Y + 0.5f, "the list covers its own field");
            // Scroll with the wheel until the option is in view, then click it.
            f.Host.Input.SetMouse(list.Rect.Center, false);
            for (int n = 0; n < options && !(pick >= f.List.First && pick < f.List.First + f.List.Rows); n++)
            {
                f.Host.Input.Wheel = -1;
                f.Host.RunFrames(1);
                f.Host.Input.Wheel = 0;
            }
            f.Click(f.List.RowRect(pick).Center);
            Assert.False(f.Dropdown.IsExpanded);
            Assert.Equal(pick, f.Dropdown.Value);
            Assert.Equal(pick == 0 ? [] : new[] { pick }, f.Picked);
        }
    }

    [Fact]
    public void The_keys_move_pick_and_close_and_the_panel_behind_never_sees_them()
    {
        using var f = new Fixture(new Vector2(1280, 720), 490, 90, 5);
        f.Open();
        f.Key(Key.Down);
        f.Key(Key.Down);
        f.Key(Key.Up);
        f.Key(Key.Down);
        f.Key(Key.Down);
        f.Key(Key.Down);
        f.Key(Key.Down); // stays on the last one
        f.Host.Input.PressKey(Key.Enter);
        f.Host.RunFrames(1);
        Assert.False(f.Host.World.Input.GetKeyDown(Key.Enter));
        Assert.Equal(4, f.Dropdown.Value);
        Assert.False(f.Dropdown.IsExpanded);

        // The field keeps the keyboard: Enter opens it again, Escape closes it without a change.
        f.Key(Key.Enter);
        Assert.True(f.Dropdown.IsExpanded);
        Assert.Equal(4, f.Dropdown.Highlighted);
        f.Key(Key.Up);
        f.Host.Input.PressKey(Key.Escape);
        f.Host.RunFrames(1);
        Assert.False(f.Host.World.Input.GetKeyDown(Key.Escape));
        Assert.False(f.Dropdown.IsExpanded);
        Assert.Equal([4], f.Picked);
    }

    [Fact]
    public void A_drag_over_a_long_list_scrolls_it_without_picking_and_a_press_beside_it_only_closes_it()
    {
        using var f = new Fixture(new Vector2(1280, 720), 490, 300, 40);
        f.Open();
        var list = f.List;
        Assert.True(list.Rows < 40);
        var at = list.Rect.Center;
        f.Host.Input.SetMouse(at, true);
        f.Host.RunFrames(1);
        f.Host.Input.SetMouse(at + new Vector2(0, list.RowHeight * 3), true); // pushed up three rows
        f.Host.RunFrames(1);
        f.Host.Input.SetMouse(at + new Vector2(0, list.RowHeight * 3), false);
        f.Host.RunFrames(1);
        Assert.True(f.Dropdown.IsExpanded);
        Assert.Equal(3, f.List.First);
        Assert.Empty(f.Picked);

        f.Click(new Vector2(50, 50));
        Assert.False(f.Dropdown.IsExpanded);
        Assert.Empty(f.Picked);
    }
}
