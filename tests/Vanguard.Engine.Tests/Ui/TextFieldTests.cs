/*
 * Plays a user at the keyboard and mouse against one text field in a headless world. Each test
 * builds a Fixture, whose helpers queue input on the host and then run a frame, because the field
 * and the game's own keys react while frames run. A GameKeys behaviour lives in the same world and
 * records the keys that get past the field, so a test can check both what the field took and what
 * it let through. Input that must arrive in one frame, such as Control with V, is queued on
 * Host.Input directly instead of through the helpers.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Ui;

namespace Vanguard.Engine.Tests.Ui;

/// Typing into a text field: characters of the player's layout, editing keys, paste, a longest length,
/// a masked form that never shows what is typed, and the keyboard owned by the field while it is typed
/// in, so the game's own keys stay quiet until it is left.
public class TextFieldTests
{
    /// What the game's own keys would do: counts the presses it sees.
    private sealed class GameKeys : Behaviour
    {
        public readonly List<Key> Seen = new();
        private static readonly Key[] Watched = [Key.P, Key.M, Key.Space, Key.Escape, Key.Enter, Key.Tab, Key.Left, Key.Backspace, Key.Digit2];

        protected internal override void Update()
        {
            foreach (var key in Watched)
                if (World.Input.GetKeyDown(key) || World.Input.GetKey(key) && key == Key.Left) Seen.Add(key);
        }
    }

    private sealed class MemoryClipboard(string? text) : IClipboard
    {
        public string? GetText() => text;
    }

    /// <summary>
    /// A world with one field at x 100 to 500 and y 100 to 150, an inactive cover over the whole
    /// canvas, and the key recorder as a separate root object. The fixture owns the host, so each
    /// test must dispose it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly TextField Field;
        public readonly Text Shown;
        public readonly Image Caret;
        public readonly GameKeys Game;
        public readonly SceneObject Cover;
        public readonly List<string> Submitted = new();

        public Fixture(bool masked = false, int maxLength = 64)
        {
            Host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = new Vector2(1280, 720) });
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var o = canvas.AddChild("field");
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 50), Vector2.Zero);
            o.AddComponent<Image>();
            o.AddComponent<Mask>();
            var text = o.AddChild("Text");
            text.AddComponent<RectTransform>();
            Shown = text.AddComponent<Text>();
            var caret = o.AddChild("Caret");
            caret.AddComponent<RectTransform>();
            Caret = caret.AddComponent<Image>();
            // The caret is drawn over the field; left as a raycast target, it could take a click
            // meant for the field beneath it.
            Caret.RaycastTarget = false;
            Field = o.AddComponent<TextField>();
            Field.TextComponent = Shown;
            Field.Caret = Caret;
            Field.Masked = masked;
            Field.MaxLength = maxLength;
            Field.Submitted += Submitted.Add;
            Cover = canvas.AddChild("cover");
            Cover.AddComponent<RectTransform>().Stretch(0, 0, 0, 0);
            Cover.AddComponent<Image>();
            // Being a later sibling, the cover lies above the field once it is active, so it
            // starts inactive to let the first clicks through.
            Cover.SetActive(false);
            Game = new SceneObject("game").AddComponent<GameKeys>();
            Host.World.Spawn(canvas);
            Host.World.Spawn(Game.SceneObject);
            // The first frame lays the canvas out; Rect, and with it ClickField, depends on that.
            Host.RunFrames(1);
        }

        public ScreenRect Rect => Field.GetComponent<RectTransform>()!.Rect;

        /// <summary>
        /// Press and release get a frame each, so the UI sees the button go down and then come up.
        /// </summary>
        public void Click(Vector2 at)
        {
            Host.Input.SetMouse(at, true);
            Host.RunFrames(1);
            Host.Input.SetMouse(at, false);
            Host.RunFrames(1);
        }

        public void ClickField() => Click(Rect.Center);

        /// <summary>
        /// Runs a frame after each key, so the keys act in the order given and the same key twice
        /// counts as two presses. It can't make a chord.
        /// </summary>
        public void Key(params Key[] keys)
        {
            foreach (var key in keys)
            {
                Host.Input.PressKey(key);
                Host.RunFrames(1);
            }
        }

        public void Type(string text)
        {
            Host.Input.Type(text);
            Host.RunFrames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Typing_and_editing_follow_the_caret()
    {
        using var f = new Fixture(maxLength: 12);
        f.ClickField();
        Assert.True(f.Field.IsEditing);
        f.Type("Grüße ");
        f.Type("жук");
        Assert.Equal("Grüße жук", f.Field.Value);
        Assert.Equal("Grüße жук", f.Shown.Content);

        f.Key(Key.Left, Key.Left, Key.Backspace);
        // From the end at 9, two steps left put the caret at 7; Backspace removes the ж before it
        // and leaves the caret at 6.
        Assert.Equal(("Grüße ук", 6), (f.Field.Value, f.Field.CaretIndex));
        f.Key(Key.Home, Key.Delete, Key.End);
        f.Type("!");
        // Delete at Home takes the G, leaving seven characters; the ! makes eight, with the caret
        // behind it.
        Assert.Equal(("rüße ук!", 8), (f.Field.Value, f.Field.CaretIndex));
        // A character the interface cannot draw, a control character and one past the longest length are not taken.
        f.Type("中\u0007ab\tcdef");
        // Eight characters leave room for four under the limit of 12, so a to d go in and e and f
        // are dropped. The refused characters use up none of that room.
        Assert.Equal("rüße ук!abcd", f.Field.Value);
        // Backspace at the start and Delete at the end change nothing.
        f.Key(Key.Home, Key.Backspace, Key.End, Key.Delete);
        Assert.Equal("rüße ук!abcd", f.Field.Value);
    }

    [Fact]
    public void While_a_field_is_typed_in_the_game_keys_stay_quiet_and_come_back_after()
    {
        using var f = new Fixture();
        f.Key(Key.P);
        Assert.Equal([Key.P], f.Game.Seen);
        f.Game.Seen.Clear();

        f.ClickField();
        // A keystroke reaches the input twice, as a key press and as text. Both are queued for the
        // same frame to show that the field takes the text while the game misses the presses.
        f.Host.Input.PressKey(Key.P);
        f.Host.Input.PressKey(Key.M);
        f.Host.Input.PressKey(Key.Space);
        f.Host.Input.PressKey(Key.Digit2);
        f.Host.Input.Type("pm 2");
        f.Host.RunFrames(1);
        // Left is also held down here, since the recorder notes a held Left on each frame and
        // would catch a field that hid only fresh presses.
        f.Host.Input.HoldKey(Key.Left, true);
        f.Key(Key.Left, Key.Left);
        f.Host.Input.HoldKey(Key.Left, false);
        f.Key(Key.Backspace, Key.Enter);
        // The caret goes from 4 to 2 and Backspace takes the m out of "pm 2".
        Assert.Equal("p 2", f.Field.Value);
        Assert.Equal(["p 2"], f.Submitted);
        Assert.Empty(f.Game.Seen);
        Assert.False(f.Field.IsEditing);

        // Enter went to the field; the next keys are the game's again.
        f.Key(Key.P);
        Assert.Equal([Key.P], f.Game.Seen);

        // Esc leaves the field and goes no further; Tab leaves it and moves on with the frame's keys.
        f.Game.Seen.Clear();
        f.ClickField();
        f.Key(Key.Escape);
        Assert.False(f.Field.IsEditing);
        Assert.Empty(f.Game.Seen);
        f.ClickField();
        f.Key(Key.Tab);
        Assert.False(f.Field.IsEditing);
        Assert.Equal([Key.Tab], f.Game.Seen);
        Assert.Null(f.Host.World.Input.KeyboardOwner);
    }

    [Fact]
    public void Typing_ends_when_the_field_is_left_hidden_or_covered()
    {
        using var f = new Fixture();
        // Each action ends the typing in its own way and then puts the scene back, because the
        // next round has to click the same field again. The frames inside an action let the UI
        // notice the change before it is undone.
        var ends = new (string How, Action<Fixture> Do)[]
        {
            ("a click beside it", x => x.Click(new Vector2(900, 600))),
            ("the pad", x => { x.Host.Input.PressGamepad(GamepadButton.DPadDown); x.Host.RunFrames(1); }),
            ("a panel over it", x => { x.Cover.SetActive(true); x.Host.RunFrames(2); x.Cover.SetActive(false); x.Host.RunFrames(1); }),
            ("its panel closing", x => { x.Field.SceneObject.SetActive(false); x.Host.RunFrames(1); x.Field.SceneObject.SetActive(true); x.Host.RunFrames(1); }),
        };
        foreach (var (how, end) in ends)
        {
            f.ClickField();
            Assert.True(f.Field.IsEditing, how);
            end(f);
            Assert.False(f.Field.IsEditing, how);
            f.Game.Seen.Clear();
            f.Key(Key.M);
            Assert.True(f.Game.Seen.SequenceEqual([Key.M]), $"after {how} the game's keys act again");
        }
    }

    [Fact]
    public void A_masked_field_shows_only_dots_and_pastes_its_first_line()
    {
        using var f = new Fixture(masked: true, maxLength: 10);
        // Seven characters stand before the line break. With "pw" they make the nine that the mask
        // must show.
        f.Host.World.Input.Clipboard = new MemoryClipboard("s3cr\u00e9t中\nsecond line");
        f.ClickField();
        f.Type("pw");
        f.Host.Input.PressKey(Key.Control);
        f.Host.Input.PressKey(Key.V);
        f.Host.RunFrames(1);
        // Masked, any printable character counts: nothing of it is drawn.
        Assert.Equal("pws3cr\u00e9t中", f.Field.Value);
        Assert.Equal(new string(TextField.MASK, 9), f.Shown.Content);
        // The text form of the component must not give away the value either, as it could end up
        // in a log or a message.
        Assert.DoesNotContain("pw", f.Field.ToString());
        f.Host.Input.PressKey(Key.Control);
        f.Host.Input.PressKey(Key.V);
        f.Host.RunFrames(1);
        // Nine characters are in and the limit is 10, so the second paste is cut to its first
        // character instead of being refused whole.
        Assert.Equal(10, f.Field.Value.Length);

        // Without a clipboard a paste does nothing.
        f.Host.World.Input.Clipboard = null;
        // A full field would hide a paste that still worked, so it is emptied before the check.
        f.Field.SetValueWithoutNotify("");
        f.Host.Input.PressKey(Key.Control);
        f.Host.Input.PressKey(Key.V);
        f.Host.RunFrames(1);
        Assert.Equal("", f.Field.Value);
    }

    [Fact]
    public void A_held_key_repeats_after_a_pause_and_the_caret_stays_in_view()
    {
        using var f = new Fixture(maxLength: 200);
        f.ClickField();
        // 120 wide letters overrun the 400-pixel field, so the caret stays inside it only if the
        // text scrolls along.
        f.Field.SetValueWithoutNotify(new string('w', 120));
        var caret = f.Caret.GetComponent<RectTransform>()!;
        f.Host.RunFrames(1);
        Assert.InRange(caret.Rect.Center.X, f.Rect.X, f.Rect.X + f.Rect.Width);

        f.Host.Input.HoldKey(Key.Backspace, true);
        // The hold and the press are set separately; within the first 20 frames only the press
        // itself has deleted a letter, 120 to 119.
        f.Host.Input.PressKey(Key.Backspace);
        f.Host.RunFrames(20);
        Assert.Equal(119, f.Field.Value.Length);
        f.Host.RunFrames(40);
        f.Host.Input.HoldKey(Key.Backspace, false);
        f.Host.RunFrames(1);
        // The range allows 7 to 19 repeats in the later frames, so the test pins a steady repeat
        // without fixing its exact rate.
        Assert.InRange(f.Field.Value.Length, 100, 112);

        // A click puts the caret at the nearest boundary: the left edge, the start of what is in view.
        f.Key(Key.Home);
        f.Host.RunFrames(1);
        f.Click(new Vector2(f.Rect.X + 2, f.Rect.Center.Y));
        Assert.Equal(0, f.Field.CaretIndex);
        Assert.InRange(caret.Rect.Center.X, f.Rect.X, f.Rect.X + f.Rect.Width);
    }
}
