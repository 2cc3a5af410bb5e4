using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the army screen lands: the colour look-ups the promotion cards use.
public partial class UICardUnitInfo : Behaviour
{
    public static Color GetUniteColor(ColorTypes colorType) => Color.White;
    public static Color GetColorByRankType(RankTypes rankType) => Color.White;
}
