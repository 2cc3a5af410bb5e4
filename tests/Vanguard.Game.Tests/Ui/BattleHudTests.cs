/*
 * Runs a seeded skirmish with the hub attached, in a landscape and a portrait window, and measures
 * what the interface really lays out. One test takes the drawn texts of the BattleHud subtree,
 * finds the nearest picture above each in the tree and computes size and contrast from them. The
 * other collects the visible rectangles through Shown on every third frame, while the battle is
 * paused, resumed and played, and compares them pairwise. The window size is set before any frame
 * that is measured.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Tests.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// The battle's heads-up display read from the interface tree: its texts are large enough, stand on
/// plates they contrast with, and no two of its groups, titles or banners ever lie over each other.
public class BattleHudTests
{
    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear and then weighted by
    /// how bright it looks. The weights add up to 1, so black gives 0 and white gives 1.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Channel(byte v)
        {
            float s = v / 255f;
            // Dark channels use the straight part of the sRGB curve: 10 / 255 = 0.0392 lies just
            // under the limit and gives about 0.003.
            return s <= 0.03928f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of arguments does not matter. Results run from
    /// 1 for equal colours to 1.05 / 0.05 = 21 for black on white.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    // A see-through plate over the worst ground behind it: white for light text.
    private static Color Over(Color plate, Color ground)
    {
        // Plain alpha blending: a black plate with alpha 166 over white leaves 255 * (1 - 0.651) =
        // 89 in each channel.
        float a = plate.A / 255f;
        byte Mix(byte p, byte g) => (byte)MathF.Round(p * a + g * (1 - a));
        return new Color(Mix(plate.R, ground.R), Mix(plate.G, ground.G), Mix(plate.B, ground.B));
    }

    /// <summary>
    /// Starts from the draw list, so a text that is not drawn is not judged. The slashes make the
    /// path test match a whole object name and not a part of one.
    /// </summary>
    private static IEnumerable<Text> HudTexts(World world)
        => world.Ui.DrawList.Select(d => d.Widget).OfType<Text>()
            .Where(t => t.IsActiveAndEnabled && t.Content.Length > 0 && UiTree(t.SceneObject).Contains("/BattleHud/"));

    private static string UiTree(SceneObject o)
    {
        var names = new List<string>();
        // Climbs from the object to the root, which is why the names are reversed before joining.
        for (var at = o; at is not null; at = at.Parent) names.Add(at.Name);
        names.Reverse();
        return string.Join('/', names) + "/";
    }

    [Theory]
    [InlineData(1280, 720, 16f)]
    [InlineData(720, 1280, 12f)]
    public void Every_text_is_large_enough_and_stands_on_a_plate_it_contrasts_with(int width, int height, float smallest)
    {
        using var battle = new BattleScenario("skirmish", seed: 3, withHub: true);
        battle.World.Screen.Size = new Vector2(width, height);
        battle.Host.RunUntil(() => !battle.Board.IsStarting, 600, "the start count ends");
        battle.Host.RunFrames(2);
        var texts = HudTexts(battle.World).ToList();
        // These three must be among the texts, otherwise the loop below could pass with little or
        // nothing to check.
        Assert.Contains(texts, t => t == CanvasManager.Instance!.EnergyText);
        Assert.Contains(texts, t => t == CanvasManager.Instance!.NextMoveText);
        Assert.Contains(texts, t => t == CanvasManager.Instance!.WaveText);
        foreach (var text in texts)
        {
            // The size on screen is the font size times the scale of the text's rectangle, so the
            // limit is in window pixels and differs between the two layouts.
            float size = text.FontSize * text.Rect!.Scale;
            Assert.True(size >= smallest - 0.01f, $"\"{text.Content}\" ({UiTree(text.SceneObject)}) is {size:F1} px at {width}x{height}");
            // The first picture it is drawn on: its own plate, pip or button.
            Image? plate = null;
            // The search begins at the parent and stops at the first Image, whether or not that
            // one is opaque enough; the next check decides that.
            for (var at = text.SceneObject.Parent; at is not null && plate is null; at = at.Parent) plate = at.GetComponent<Image>();
            Assert.True(plate is not null || text.Outline, $"\"{text.Content}\" stands on nothing and has no outline");
            if (plate is null) continue;
            // 0.65 * 255 = 165.75, so the lowest alpha that passes is 166. Dividing by 2.55 turns
            // the byte into a percentage for the message.
            Assert.True(plate.Color.A >= 0.65f * 255, $"the plate under \"{text.Content}\" is {plate.Color.A / 2.55f:F0} % opaque");
            // The battlefield behind a plate can be any colour, so both extremes are tried and the
            // poorer contrast counts. 4.5 is the WCAG AA minimum for normal text.
            float worst = MathF.Min(Contrast(text.Color, Over(plate.Color, Color.White)), Contrast(text.Color, Over(plate.Color, Color.Black)));
            Assert.True(worst >= 4.5f, $"\"{text.Content}\" contrasts {worst:F1}:1 with its plate at worst");
        }
    }

    // The groups of the display, its titles and its banners, each as a rectangle of the window.
    private static IEnumerable<(string What, ScreenRect At)> Shown(World world)
    {
        var hub = CanvasManager.Instance!;
        var hud = hub.SceneObject.FindChild("BattleHud")!;
        if (!hud.ActiveInHierarchy) yield break;
        // Takes direct children only, so a text inside its own group is not compared with that
        // group. Divider and Tip are left out by name.
        foreach (var group in hud.Children)
            if (group.ActiveInHierarchy && group.Name is not ("Divider" or "Tip") && group.GetComponent<RectTransform>() is { } rt)
                yield return (group.Name, rt.Rect);
        if (hub.MessageText is { } message && message.SceneObject.ActiveInHierarchy) yield return ("message", message.Rect!.Rect);
        if (hub._muteMark is { } mute && mute.ActiveInHierarchy) yield return ("sound off", mute.Rect().Rect);
        if (hub.SceneObject.FindChild("Pause") is { ActiveInHierarchy: true } pause && pause.FindChild("Title") is { } title)
            yield return ("paused", title.Rect().Rect);
        var flash = hub.SceneObject.GetComponentInChildren<CalledUnitFlash>()!;
        // Cards are told apart by their root's name in a failure message, and hidden ones take up
        // no space.
        foreach (var card in flash.Cards)
            if (card.Root is { ActiveInHierarchy: true } root) yield return ("called " + root.Name, root.Rect().Rect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void No_two_texts_groups_or_banners_overlap_in_a_battles_frames(int width, int height)
    {
        using var battle = new BattleScenario("skirmish", seed: 5, withHub: true);
        var world = battle.World;
        world.Screen.Size = new Vector2(width, height);
        int checkedFrames = 0;
        void Check(string when)
        {
            var shown = Shown(world).ToList();
            // Starting b after a visits each pair once and never compares a rectangle with itself.
            for (int a = 0; a < shown.Count; a++)
                for (int b = a + 1; b < shown.Count; b++)
                {
                    // Half a pixel of overlap in either direction is forgiven, so edges that touch
                    // or differ by rounding pass: a 40 by 0.3 cut is accepted.
                    var cut = shown[a].At.Intersect(shown[b].At);
                    Assert.True(cut.Width <= 0.5f || cut.Height <= 0.5f, $"{when}: {shown[a].What} {shown[a].At} and {shown[b].What} {shown[b].At} overlap at {width}x{height}");
                }
            checkedFrames++;
        }
        void Run(int frames, string when)
        {
            for (int i = 0; i < frames; i++)
            {
                battle.Host.RunFrames(1);
                // Every third frame is checked, starting with the first: 30 frames give 10 checks
                // and 90 give 30.
                if (i % 3 == 0) Check(when);
            }
        }

        // Paused while "Ready..." shows, the sound switched off: every title and note at once.
        battle.Host.RunUntil(() => battle.Board.IsStarting && CanvasManager.Instance!._battleCount!.Banner!.SceneObject.ActiveSelf, 600, "the count shows");
        CanvasManager.Instance!.PauseOnOff();
        world.Audio.Muted = true;
        Run(30, "paused during the count");
        CanvasManager.Instance.PauseOnOff();
        battle.Host.RunUntil(() => !battle.Board.IsStarting, 600, "the start count ends");
        // Units called two at a time and messages coming while they show, the fight going on.
        CanvasManager.Instance.AddMessage("A message over the field", 3);
        for (int move = 0; move < 8 && !battle.Board.LevelEnd; move++)
        {
            // Refilled before each move so that the cost of a swap cannot stop the sequence.
            battle.Board.Energy = 500;
            // The step is read only after HasStepsToReset has returned true, and the board is not
            // asked while it is resetting. If no swap is possible now, the frames still run and
            // are checked.
            if (!battle.Board.Reseting && battle.Board.HasStepsToReset(battle.Board.Cells, 1))
            {
                var step = battle.Board.StepsVariants[0];
                battle.Board.SetSelectedCell(step.MovingCrystal);
                step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls();
            }
            Run(90, $"after move {move + 1}");
        }
        // Guards against a battle that ends too soon: 10 checks from the pause plus 30 for each
        // move pass 200 only from the seventh move on (10 + 7 * 30 = 220).
        Assert.True(checkedFrames > 200);
    }
}
