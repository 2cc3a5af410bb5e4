/*
 * Gives callers music and sounds switches that start on, with empty save, start and stop methods
 * that change neither.
 */
namespace Vanguard.Game;

// Placeholder until the sound settings land.
public partial class SettingsManager : Singleton<SettingsManager>
{
    public bool IsMusicOn = true;
    public bool IsSoundsOn = true;

    public void SaveSettings() { }
    public void StartAllBackgroundMusic(bool on) { }
    public void StopAllBackgroundMusic() { }
}
