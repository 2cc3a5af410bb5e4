/*
 * Keeps one move finger for the board: the first request to show it instantiates the prefab under
 * this hub, and later requests give that same instance new targets for as long as it exists.
 */
using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Ui;

// The board's move finger.
public partial class CanvasManager
{
    public FingerHint1? _fingerHintPrefab;
    public FingerHint1? _fingerHint1;

    public void SetFingerHint1(SceneObject? target1, SceneObject? target2)
    {
        if (!_fingerHint1.Exists())
        {
            if (_fingerHintPrefab is null) return;
            _fingerHint1 = World.Instantiate(_fingerHintPrefab, Vector3.Zero, Quaternion.Identity, SceneObject);
        }
        _fingerHint1.SetTargets(target1, target2);
    }

    public void DeactivateFingerHint1()
    {
        if (_fingerHint1.Exists()) _fingerHint1.Deactivate();
    }
}
