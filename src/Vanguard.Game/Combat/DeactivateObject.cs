using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

/// Timed hider for hand effects: hides its object a few seconds after it was shown.
public partial class DeactivateObject : Behaviour
{
    public float Seconds = 1f;

    public IEnumerator WaitAndDeactivate()
    {
        yield return Wait.Seconds(Seconds);
        SceneObject.SetActive(false);
    }
}
