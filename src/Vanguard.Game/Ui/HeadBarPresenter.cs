using Vanguard.Engine.Core;
using Vanguard.Game.Army;

namespace Vanguard.Game.Ui;

/// The head bar's presenter: the gold counter follows the army's gold. The bar is the builder's.
public sealed class HeadBarPresenter : Behaviour
{
    private CanvasManager _hub = null!;
    private ArmyManager? _army;
    private IDisposable? _armyWatch;

    protected override void Awake()
    {
        _hub = GetComponent<CanvasManager>() ?? throw new InvalidOperationException("the head bar's presenter sits on the interface hub");
        _armyWatch = World.Services.Watch<ArmyManager>(Bind);
    }

    protected override void OnDestroy()
    {
        if (_army is not null) _army.OnGoldChanged -= ShowGold;
        _army = null;
        _armyWatch?.Dispose();
        _armyWatch = null;
    }

    private void Bind(ArmyManager army)
    {
        if (_army == army) return;
        if (_army is not null) _army.OnGoldChanged -= ShowGold;
        _army = army;
        army.OnGoldChanged += ShowGold;
    }

    // A second hub in the same game (a scene that brings its own) stays out.
    private void ShowGold(ArmyManager army)
    {
        if (World.Services.Find<CanvasManager>() == _hub) _hub.UpdateGold();
    }
}
