using Vanguard.Engine.Core;
using Vanguard.Game.Army;

namespace Vanguard.Game.Ui;

/// The army and shop screens' presenter: fills their cards when the army's roster is read and puts the
/// tutorial's marks on them once the army has loaded. The cards and panels are the builders'.
public sealed class ArmyScreenPresenter : Behaviour
{
    private CanvasManager _hub = null!;
    private ArmyManager? _army;
    private IDisposable? _armyWatch;

    protected override void Awake()
    {
        _hub = GetComponent<CanvasManager>() ?? throw new InvalidOperationException("the army screen's presenter sits on the interface hub");
        _armyWatch = World.Services.Watch<ArmyManager>(Bind);
    }

    protected override void OnDestroy()
    {
        Unbind();
        _armyWatch?.Dispose();
        _armyWatch = null;
    }

    private void Bind(ArmyManager army)
    {
        if (_army == army) return;
        Unbind();
        _army = army;
        army.OnRosterLoaded += FillCards;
        army.OnLoaded += MarkTutorialStep;
    }

    private void Unbind()
    {
        if (_army is null) return;
        _army.OnRosterLoaded -= FillCards;
        _army.OnLoaded -= MarkTutorialStep;
        _army = null;
    }

    // A second hub in the same game (a scene that brings its own) stays out.
    private bool IsTheHub => World.Services.Find<CanvasManager>() == _hub;

    private void FillCards(ArmyManager army)
    {
        if (!IsTheHub) return;
        _hub.LoadArmyPanel();
        _hub.UpdateArmyDailyShopPromotions(false);
    }

    // The first level's map point shows the stored step's marks before the army screen exists; the
    // marks on its cards and promotions come now that they do.
    private void MarkTutorialStep(ArmyManager army)
    {
        if (IsTheHub && Teaching1.Instance is { IsFinished: false } tutorial) tutorial.Load();
    }
}
