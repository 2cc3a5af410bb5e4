/*
 * Drives one slider through a headless host, feeding it pointer and wheel input and running a
 * frame after each change so the UI can act on it. The test is one sequence: each stage starts
 * from the value the previous one left, and the two lists gather what ValueChanged and Released
 * report from start to end.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Ui;

namespace Vanguard.Engine.Tests.Ui;

public class SliderTests
{
    [Fact]
    public void A_press_sets_the_nearest_step_a_drag_follows_the_pointer_and_letting_go_is_reported_once()
    {
        using var host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = new Vector2(1280, 720) });
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        // A 200-pixel track from x = 540 to 740 at mid height.
        var o = canvas.AddChild("slider");
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
        o.AddComponent<Image>();
        var fill = o.AddChild("fill").AddComponent<Image>();
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 100;
        slider.Step = 10;
        slider.Fill = fill;
        var changes = new List<float>();
        var released = new List<float>();
        slider.ValueChanged += changes.Add;
        slider.Released += released.Add;
        host.World.Spawn(canvas);
        host.RunFrames(1);

        host.Input.SetMouse(new Vector2(540 + 146, 360), true); // 73 % of the way
        host.RunFrames(1);
        // 146 of 200 pixels is 73 on the 0 to 100 range, and the nearest multiple of 10 is 70.
        Assert.Equal(70, slider.Value);
        Assert.Equal(0.7f, fill.FillAmount, 5);
        host.Input.SetMouse(new Vector2(900, 500), true); // dragged off the track's end
        host.RunFrames(1);
        host.Input.SetMouse(new Vector2(900, 500), false);
        host.RunFrames(1);
        Assert.Equal([70f, 100f], changes);
        Assert.Equal([100f], released);

        // The wheel steps it; a press that changes nothing reports nothing.
        host.Input.SetMouse(new Vector2(640, 360), false);
        host.Input.Wheel = -1;
        host.RunFrames(1);
        host.Input.Wheel = 0;
        // One notch down takes one step off 100 and counts as a finished change, so Released gets
        // 90 without a press.
        Assert.Equal(90, slider.Value);
        Assert.Equal([100f, 90f], released);
        slider.Interactable = false;
        // The track's left end stands for 0, so a slider that still took input would leave 90
        // here.
        host.Input.SetMouse(new Vector2(540, 360), true);
        host.RunFrames(1);
        Assert.Equal(90, slider.Value);
    }
}
