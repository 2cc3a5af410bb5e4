using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the rewards land: the extra gold after a victory.
public partial class GameAds : Behaviour
{
    public static IEnumerator WaitGetRewardGold(float seconds) { yield break; }
}
