using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the interface sound player lands.
public partial class UiSounds : Behaviour
{
    public void ActionSoundPlay() { }
}
