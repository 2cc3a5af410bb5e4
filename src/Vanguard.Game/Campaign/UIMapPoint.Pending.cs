using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the map labels land.
public partial class UIMapPoint : Behaviour;
