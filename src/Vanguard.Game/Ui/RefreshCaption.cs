using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// A promotion panel's refresh button names what it does, and once used says so, rather than
/// going dark without a word until the next renewal turns it back on.
public sealed class RefreshCaption : Behaviour
{
    public Button? Button;
    private Text? _caption;
    private bool? _shown;

    protected override void LateUpdate()
    {
        _caption ??= Button?.SceneObject.GetComponentInChildren<Text>(includeHidden: true);
        if (Button is null || _caption is null || _shown == Button.Interactable) return;
        _shown = Button.Interactable;
        _caption.Localize(Button.Interactable ? "promo.refresh" : "promo.refreshUsed");
    }
}
