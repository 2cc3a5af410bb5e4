using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Campaign;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// <summary>
/// Tells the player, once, when this session's progress cannot be kept (a data folder that cannot be
/// written, a store held by another program): after the loading screen has gone, a dialog says so and
/// where to fix it. The store's own reason names the file or folder.
/// </summary>
public partial class UIStorageNotice : Behaviour
{
    public SceneObject? _dialog;
    public Text? _message;
    private bool _shown;

    protected override void Start()
    {
        if (World.Store.NotSavedReason is not null) StartRoutine(WaitAndShow());
    }

    private IEnumerator WaitAndShow()
    {
        yield return Wait.Until(() => UIStartLoadingPanel.Instance is { } screen && screen.Exists() && !screen.IsActive());
        Show();
    }

    /// Opens the dialog, the first time only.
    public void Show()
    {
        if (_shown || World.Store.NotSavedReason is not { } reason) return;
        _shown = true;
        if (_message.Exists()) _message.Localize("notice.notSaved", new TextArgs(reason));
        if (_dialog.Exists()) _dialog.SetActive(true);
        World.Log.Info("the player was told that progress will not be kept this session");
    }

    public void Close()
    {
        if (_dialog.Exists()) _dialog.SetActive(false);
    }
}
