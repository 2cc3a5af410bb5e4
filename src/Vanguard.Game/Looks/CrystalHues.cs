using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Content;
using Vanguard.Game.Core;

namespace Vanguard.Game.Looks;

/// The board's crystal colours, as the crystals file paints them: the interface marks a unit's
/// colour with the hue of the crystal that calls it, so a card's dot and the board agree.
public sealed class CrystalHues
{
    // The crystals file's own looks, for a start without it (a test's world, a refused file).
    private static readonly Color[] Defaults =
    [
        new(128, 128, 128), new(216, 52, 60), new(60, 180, 75), new(242, 193, 46), new(50, 115, 220), new(155, 79, 209),
    ];

    private readonly Color[] _hues = (Color[])Defaults.Clone();

    public static readonly CrystalHues Default = new();

    /// The hues of the crystals file: each crystal's look under its colour; the rest keep the defaults.
    public static CrystalHues From(CrystalsFile? file)
    {
        var hues = new CrystalHues();
        foreach (var crystal in file?.Crystals ?? [])
            if (Enum.TryParse<ColorTypes>(crystal.Color, out var colour) && (int)colour is >= 1 and <= 5 && Color.TryParseHtml(crystal.Look, out var look))
                hues._hues[(int)colour] = look with { A = 255 };
        return hues;
    }

    /// The world's hues, or the defaults when the start gave none.
    public static CrystalHues Of(World? world) => world?.Services.Find<CrystalHues>() ?? Default;

    public Color this[ColorTypes colour] => _hues[(int)colour is >= 1 and <= 5 ? (int)colour : 0];
}
