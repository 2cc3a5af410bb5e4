/*
 * Polls the Escape key and the mute state once per frame, and opens the options and game
 * information dialogs. OnEscape closes whichever dialog is open, and only with none open does it
 * toggle the battle pause. RefreshPausePanel then shows the pause panel according to IsPaused.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Game.Board;

namespace Vanguard.Game.Ui;

// Desktop keys on top of the touch rules: Esc closes the open panel, or pauses and resumes a battle.
public partial class CanvasManager
{
    public SceneObject? _pausePanel;
    public UIOptionsPanel? _uiOptionsPanel;
    public UIGameInfo? _uiGameInfo;
    public UICloudSavesPanel? _uiCloudSaves;
    /// Shown while the sound is muted (M).
    public SceneObject? _muteMark;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) OnEscape();
        // Compared first, so the mark is switched only when the mute state has changed.
        if (_muteMark.Exists() && _muteMark.ActiveSelf != World.Audio.Muted) _muteMark.SetActive(World.Audio.Muted);
    }

    /// <summary>
    /// One press closes one dialog, and the order sets which: with options open over a paused
    /// battle, the first press closes options and the second resumes.
    /// </summary>
    public void OnEscape()
    {
        if (_uiConfirmInfo.Exists() && _uiConfirmInfo.SceneObject.ActiveSelf) _uiConfirmInfo.Close();
        else if (_uiUnitInformation.Exists() && _uiUnitInformation.SceneObject.ActiveSelf) _uiUnitInformation.Close();
        else if (_uiGameInfo.Exists() && _uiGameInfo.SceneObject.ActiveSelf) _uiGameInfo.Close();
        else if (_uiCloudSaves is { IsOpen: true }) _uiCloudSaves.Close();
        else if (_uiOptionsPanel.Exists() && _uiOptionsPanel.SceneObject.ActiveSelf) _uiOptionsPanel.Close();
        else if (GridManager1.Instance.Exists()) PauseOnOff();
    }

    public void OpenOptions()
    {
        if (_uiOptionsPanel.Exists()) _uiOptionsPanel.Open();
    }

    public void OpenGameInfo()
    {
        if (_uiGameInfo.Exists()) _uiGameInfo.Open();
    }

    private void RefreshPausePanel()
    {
        if (_pausePanel.Exists()) _pausePanel.SetActive(IsPaused);
    }
}
