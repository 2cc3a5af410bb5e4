using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// "Ready… Go!" before a battle: the battle's clock waits until the player can see the field and the
/// count is over, so the first enemies never walk in unannounced and every timing of the battle keeps
/// its place relative to the others.
public sealed class BattleCount : Behaviour
{
    public const float READY_SECONDS = 1.0f;
    public const float GO_SECONDS = 0.7f;

    public Text? Banner;
    private GridManager1? _board;

    public bool IsCounting => _board.Exists() && _board.IsStarting;

    public void Begin(GridManager1 board)
    {
        StopAllRoutines();
        _board = board;
        board.SetStarting(true);
        if (SceneObject.ActiveInHierarchy) StartRoutine(Count(board));
        else board.ApplyPlayer(new BoardInput(BoardInputKind.Go));
    }

    private IEnumerator Count(GridManager1 board)
    {
        // The battle is built behind the loading screen; the count starts when it is gone.
        while (World.Services.Find<UIStartLoadingPanel>() is { } panel && panel.IsActive()) yield return null;
        Show("battle.ready");
        yield return Unscaled(board, READY_SECONDS);
        if (board.Exists()) board.ApplyPlayer(new BoardInput(BoardInputKind.Go));
        Show("battle.go");
        yield return Unscaled(board, GO_SECONDS);
        if (Banner.Exists()) Banner.SceneObject.SetActive(false);
    }

    // Real seconds, standing still while the battle is paused: the battle's own clock is stopped.
    private IEnumerator Unscaled(GridManager1 board, float seconds)
    {
        float elapsed = 0;
        while (elapsed < seconds && board.Exists())
        {
            if (!board.IsPauseOn) elapsed += Time.UnscaledDeltaTime;
            // The pause's own title takes the middle of the window meanwhile.
            if (Banner.Exists() && Banner.SceneObject.ActiveSelf == board.IsPauseOn) Banner.SceneObject.SetActive(!board.IsPauseOn);
            yield return null;
        }
    }

    private void Show(string key)
    {
        if (!Banner.Exists()) return;
        Banner.Localize(key);
        Banner.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        // Leaving the battle mid-count must not leave its clock stopped.
        if (_board.Exists() && _board.IsStarting) _board.SetStarting(false);
        if (Banner.Exists()) Banner.SceneObject.SetActive(false);
    }
}
