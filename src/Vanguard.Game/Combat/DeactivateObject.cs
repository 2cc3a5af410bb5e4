using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;

namespace Vanguard.Game.Combat;

/// Timed hider for hand effects: hides its object a few seconds after it was shown.
public partial class DeactivateObject : Behaviour
{
    public float Seconds = 1f;
    private WaitSeconds? _wait;
    // Rewound for each showing, as each attack cycle shows its hand effect again; a body that is
    // not free for this hider is left alone and replaced.
    private WaitAndDeactivateRoutine? _routine;

    public IEnumerator WaitAndDeactivate()
    {
        if (_routine?.IsFreeFor(this) != true) _routine = new WaitAndDeactivateRoutine(this);
        return _routine.Rewound();
    }

    private sealed class WaitAndDeactivateRoutine(DeactivateObject hider) : ReusableRoutine(hider)
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                if (hider._wait is null || hider._wait.Seconds != hider.Seconds) hider._wait = Wait.Seconds(hider.Seconds);
                wait = hider._wait;
                return true;
            }
            hider.SceneObject.SetActive(false);
            return false;
        }
    }
}
