using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the map points land.
public partial class MapPoint : Behaviour
{
    public UIMapPoint? UiMapPoint;
}
