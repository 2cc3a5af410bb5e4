using System.Collections.Concurrent;
using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Looks;

/// The pictures of units on cards and panels: each unit's own figure (race, rank parts, colour),
/// rendered by the window once per look and drawn from there. Units that look alike share a portrait.
public static class PortraitLooks
{
    private static readonly ConcurrentDictionary<(int Race, int Rank, Color Colour), ModelPortrait> Made = new();

    /// The whole figure, its rank plate at the feet and its crown on top, turned a little to the side.
    public static ModelPortrait For(Races race, RankTypes rank, Color colour)
        => Made.GetOrAdd(((int)race, (int)rank, colour), k => new ModelPortrait(FigureLooks.For(k.Race, k.Rank), k.Colour, new Vector3(0, 0.53f, 0), 0.56f)
        {
            Yaw = 28,
            Pitch = 12,
        });

    /// A unit's picture: its portrait, with the flat drawing of its race standing in where no render
    /// can be made.
    public static Picture PictureOf(string name, Races race, RankTypes rank, Color colour)
        => new(name, For(race, rank, colour), IconLooks.Portrait(race));

    /// The units whose picture is no portrait of a figure, or whose portrait frames too little of
    /// it (under a third of the view's height): what a start-up check names.
    public static List<string> Missing(IEnumerable<UnitInfo> units)
    {
        var framed = new Dictionary<ModelPortrait, bool>(ReferenceEqualityComparer.Instance);
        var missing = new List<string>();
        foreach (var unit in units)
        {
            if (unit.Icon?.Model is not { } portrait)
            {
                missing.Add(unit.UnitName);
                continue;
            }
            if (!framed.TryGetValue(portrait, out bool ok))
            {
                var (min, max) = portrait.Recipe.Build().Bounds();
                float lo = MathF.Max(min.Y, portrait.Focus.Y - portrait.HalfHeight);
                float hi = MathF.Min(max.Y, portrait.Focus.Y + portrait.HalfHeight);
                framed[portrait] = ok = hi - lo >= portrait.HalfHeight * 2 / 3;
            }
            if (!ok) missing.Add(unit.UnitName);
        }
        return missing;
    }
}
