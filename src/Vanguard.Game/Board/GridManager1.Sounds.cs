using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Campaign;
using Vanguard.Game.Services;

namespace Vanguard.Game.Board;

// The battle's own sounds: its start once the battle can be seen, and the defeat.
public partial class GridManager1
{
    /// The battle scene's sound player; none plays nothing.
    public BattleSounds? _battleSounds;

    // A battle starts behind the loading screen; its fanfare waits until the player sees the field.
    private IEnumerator WaitAndPlayStartBattle()
    {
        while (World.Services.Find<UIStartLoadingPanel>() is { } panel && panel.IsActive()) yield return null;
        if (_battleSounds.Exists()) _battleSounds.Play(_battleSounds.StartBattle);
    }

    private void PlayFiasco()
    {
        if (_battleSounds.Exists()) _battleSounds.Play(_battleSounds.Fiasco);
    }

    /// A crystal that rose: its chime, a step higher for each level, heard where it lies on the board.
    public void PlayCrystalChime(int level, Vector3 at)
    {
        if (_battleSounds.Exists() && _battleSounds.Chime is { } chime) _battleSounds.PlayAt(chime, at, SoundBank.ChimePitch(level));
    }
}
