using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Ui;

/// The interface's shared pictures and colours, so every screen reads the same at a glance.
public static class UiLooks
{
    public static readonly Color Ink = new(24, 28, 40);
    public static readonly Color Panel = new(38, 46, 66, 245);
    public static readonly Color PanelLight = new(58, 70, 98);
    public static readonly Color Dim = new(0, 0, 0, 170);
    public static readonly Color Gold = new(255, 200, 60);
    public static readonly Color Accent = new(80, 170, 255);
    public static readonly Color Good = new(70, 200, 110);
    public static readonly Color Text = new(240, 242, 248);
    public static readonly Color SoftText = new(190, 198, 215);
    /// A star not won: a dark slot where a gold one would stand.
    public static readonly Color EmptyStar = new(70, 76, 96);

    /// Losing and closing: the defeat title, the close buttons and the count badges.
    public static readonly Color Bad = new(235, 80, 70);
    public static readonly Color Close = new(200, 70, 70);
    public static readonly Color BadgeRed = new(230, 50, 50);
    /// The second choice beside a green one (try again beside the map).
    public static readonly Color Retry = new(200, 110, 40);
    /// The board's own action, apart from the others so it is not taken for a menu.
    public static readonly Color Board = new(120, 90, 200);
    /// A switch that is off.
    public static readonly Color Off = new(110, 110, 120);

    /// The bars over and under the hub's screens, and the screens between them.
    public static readonly Color HeadBar = new(16, 20, 30, 240);
    public static readonly Color FootBar = new(16, 20, 30, 245);
    public static readonly Color ScreenBackground = new(22, 26, 38, 250);
    /// Behind each group of the battle's texts: dark enough that light text reads on any ground.
    public static readonly Color HudPlate = new(12, 16, 26, 184);
    /// The seam between the board's view and the field's.
    public static readonly Color ViewSeam = new(8, 10, 16, 230);
    /// The next move's price: blue while the mana covers it, red when it does not.
    public static readonly Color PipAfford = new(34, 86, 150);
    public static readonly Color PipShort = new(150, 40, 36);
    /// Dark wells: bar tracks, price plates and badges drawn over light cards.
    public static readonly Color Track = new(12, 14, 22, 220);
    public static readonly Color Plate = new(0, 0, 0, 120);
    public static readonly Color BadgeDark = new(20, 22, 30);
    /// A finger hint shows the board through it.
    public static readonly Color Hint = new(255, 255, 255, 230);
    /// A scroll viewport needs a picture to catch the wheel; this one cannot be seen.
    public static readonly Color Invisible = new(0, 0, 0, 1);

    public static readonly Picture Solid = new("solid", PictureKind.Solid);
    public static readonly Picture Rounded = new("panel", PictureKind.RoundedPanel);
    public static readonly Picture RoundedSmall = new("panel-small", PictureKind.RoundedPanel) { CornerRadius = 6 };
    public static readonly Picture Circle = new("circle", PictureKind.Circle);
    public static readonly Picture Star = new("star", PictureKind.Star, Gold);
    public static readonly Picture Coin = new("coin", IconLooks.Coin, Gold);
    public static readonly Picture Bar = new("bar", PictureKind.Bar);
    public static readonly Picture Arrow = new("arrow", PictureKind.Arrow, Gold);
    public static readonly Picture Gem = new("gem", IconLooks.Crystal(0));
    public static readonly Picture Energy = new("energy", IconLooks.Energy, Accent);
    public static readonly Picture Mana = new("mana", IconLooks.Mana, Accent);
    public static readonly Picture Check = new("check", PictureKind.Check, Good);
    public static readonly Picture Lock = new("lock", PictureKind.Lock);
    public static readonly Picture Gear = new("gear", PictureKind.Gear);
    public static readonly Picture Gift = new("gift", IconLooks.Gift, Gold);
    public static readonly Picture Heart = new("heart", PictureKind.Heart, new Color(235, 70, 80));
    public static readonly Picture Sword = new("sword", IconLooks.Sword);
    public static readonly Picture Shield = new("shield", IconLooks.Shield);
    public static readonly Picture Ring = new("ring", PictureKind.Ring);
    public static readonly Picture Cross = new("cross", PictureKind.Cross);

    private static readonly Picture[] CrystalDots = Enumerable.Range(0, 6).Select(static i => new Picture($"crystal-dot-{i}", IconLooks.Crystal(i))).ToArray();
    /// A unit's colour mark: the cut of the crystal that calls it, painted by the image in the board's hue.
    public static Picture CrystalDot(ColorTypes colour) => CrystalDots[(int)colour is >= 1 and <= 5 ? (int)colour : 0];

    // Bottom-menu looks: the open screen's button is lit, the others sit back.
    public static readonly Picture MenuPressed = new("menu-pressed", PictureKind.RoundedPanel, new Color(255, 196, 70));
    public static readonly Picture MenuHighlighted = new("menu-highlighted", PictureKind.RoundedPanel, new Color(92, 108, 146));
    /// A closed screen's menu button under the pointer.
    public static readonly Picture MenuHover = new("menu-hover", PictureKind.RoundedPanel, new Color(126, 144, 190));

    // Switch looks of the options panel.
    public static readonly Picture SoundOn = new("sound-on", PictureKind.RoundedPanel, Good);
    public static readonly Picture SoundOff = new("sound-off", PictureKind.RoundedPanel, Off);
    public static readonly Picture MusicOn = new("music-on", PictureKind.RoundedPanel, Good);
    public static readonly Picture MusicOff = new("music-off", PictureKind.RoundedPanel, Off);
}

/// Type sizes in reference pixels, smallest first. A screen picks a size by the part it plays, so
/// like parts read alike on every screen.
public static class UiFonts
{
    public const float Log = 14;
    /// The level on a unit's health bar.
    public const float BarBadge = 15;
    public const float Detail = 16;
    /// Help lines, card names, timers, field titles.
    public const float Note = 18;
    /// Small buttons, stat titles, long texts, badge counts.
    public const float Body = 20;
    /// Counts in bars, stat values, buttons on cards.
    public const float Strong = 22;
    /// The default button caption and section titles.
    public const float Button = 24;
    public const float ButtonLarge = 26;
    /// Bottom-menu captions and screen titles.
    public const float Menu = 28;
    /// Popups over the field, messages, group titles.
    public const float Heading = 30;
    public const float Amount = 32;
    /// Panel titles.
    public const float Title = 34;
    /// The battle's outcome.
    public const float Banner = 54;
    public const float Display = 60;
}

/// Sizes the screens share, in reference pixels.
public static class UiMetrics
{
    /// The canvas every screen is laid out on; it scales to the window.
    public static readonly Vector2 Reference = new(1280, 720);
    /// The narrowest canvas: the bottom menu and the battle's top bars need this much width, so a
    /// tall window scales the interface down rather than cut them.
    public static readonly Vector2 MinimumCanvas = new(900, 0);
    public const float HEAD_HEIGHT = 64;
    public const float FOOT_HEIGHT = 88;
    /// A hub screen's margin from the window's edges.
    public const float SCREEN_MARGIN = 12;
    /// Width of a full-width list row (the reference width less both margins).
    public const float ROW_WIDTH = 1280 - 2 * SCREEN_MARGIN;
    /// Gap between cards in a grid, and between rows of a list.
    public const float CARD_GAP = 12;
    public const float PROMOTION_CARD_GAP = 10;
    public const float LIST_GAP = 16;
    public const float STAR_GAP = 8;
    public const float STATS_GAP = 6;

    public static readonly Vector2 UnitCard = new(166, 220);
    /// A unit card shown inside a dialog, a little larger than in the list.
    public static readonly Vector2 DialogCard = new(170, 226);
    public static readonly Vector2 PromotionCard = new(142, 228);
    public static readonly Vector2 MiniCard = new(100, 96);
    public static readonly Vector2 CloseButton = new(48, 48);
}
