using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

/// Timed hider for hand effects: hides its object a few seconds after it was shown.
public partial class DeactivateObject : Behaviour
{
    public float Seconds = 1f;
    private WaitSeconds? _wait;

    public IEnumerator WaitAndDeactivate()
    {
        if (_wait is null || _wait.Seconds != Seconds) _wait = Wait.Seconds(Seconds);
        yield return _wait;
        SceneObject.SetActive(false);
    }
}
