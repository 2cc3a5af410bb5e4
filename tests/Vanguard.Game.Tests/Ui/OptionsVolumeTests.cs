/*
 * Works the sound options as a player does, with the pointer on the sliders and the M key, and
 * checks the audio buses, the stored values and the labels. A recording audio backend notes the
 * sounds started, so the sample played on letting go can be examined.
 */
using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Input;
using Vanguard.Engine.Ui;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class OptionsVolumeTests
{
    /// <summary>
    /// Gives the screen point at a share of the slider's width, at half its height: 0.5 is the
    /// middle.
    /// </summary>
    private static Vector2 At(Slider slider, float part)
    {
        var r = slider.GetComponent<RectTransform>()!.Rect;
        return new Vector2(r.X + r.Width * part, r.Y + r.Height / 2);
    }

    [Fact]
    public void The_volume_sliders_are_heard_while_dragged_kept_when_let_go_and_greyed_but_kept_while_their_switch_is_off()
    {
        var log = new RecordingAudioBackend();
        using var game = new UiGame(audio: log);
        var options = game.Hub._uiOptionsPanel!;
        var settings = SettingsManager.Instance!;
        var audio = game.World.Audio;
        options.Open();
        game.RunFrames(1);
        Assert.Equal(100, options._musicSlider!.Value);
        Assert.Equal("100%", options._musicVolumeText!.Content);

        // Dragging the music down: heard at once, stored only when let go.
        game.Host.Input.SetMouse(At(options._musicSlider, 0.9f), true);
        game.RunFrames(1);
        // The button stays down while the pointer moves, which makes it a drag. At 0.31 of the
        // width the slider reads 30, so the bus plays at 0.3.
        game.Host.Input.SetMouse(At(options._musicSlider, 0.31f), true);
        game.RunFrames(1);
        Assert.Equal(0.3f, audio.GetBusVolume(AudioBus.Music), 5);
        Assert.Equal("30%", options._musicVolumeText.Content);
        // The fallback of -1 cannot be a volume, so getting it back proves that nothing has been
        // stored yet.
        Assert.Equal(-1, game.World.Store.GetInt(SettingsManager.MUSIC_VOLUME_KEY, -1));
        game.Host.Input.SetMouse(At(options._musicSlider, 0.31f), false);
        game.RunFrames(1);
        Assert.Equal(30, game.World.Store.GetInt(SettingsManager.MUSIC_VOLUME_KEY, -1));

        // Letting go of the effects volume plays a sample at the new level.
        game.Host.Input.SetMouse(At(options._effectsSlider!, 0.5f), true);
        game.RunFrames(1);
        game.Host.Input.SetMouse(At(options._effectsSlider!, 0.5f), false);
        game.RunFrames(1);
        Assert.Equal(50, settings.EffectsVolume);
        var sample = log.Entries.Last(e => e.Kind == RecordingAudioBackend.Kind.Start);
        Assert.Equal(UiSoundNames.COIN, sample.Clip);
        Assert.Equal(0.5f, sample.Volume, 5);

        // Switching off silences the bus and locks the slider but leaves its value at 50, which is
        // what lets the second switch bring back 0.5.
        options.SoundOnOff();
        Assert.False(options._effectsSlider!.Interactable);
        Assert.Equal(50, options._effectsSlider.Value);
        Assert.Equal(0f, audio.GetBusVolume(AudioBus.Effects));
        options.SoundOnOff();
        Assert.True(options._effectsSlider.Interactable);
        Assert.Equal(0.5f, audio.GetBusVolume(AudioBus.Effects), 5);
    }

    [Fact]
    public void M_shows_the_muted_mark_until_pressed_again()
    {
        using var game = new UiGame();
        Assert.NotNull(SettingsManager.Instance); // the start scene's, which reads the key
        var mark = game.Hub._muteMark!;
        Assert.False(mark.ActiveSelf);
        game.Host.Input.PressKey(Key.M);
        game.RunFrames(2);
        Assert.True(mark.ActiveSelf);
        Assert.Equal("Sound off (M)", mark.GetComponentInChildren<Text>()!.Content);
        game.Host.Input.PressKey(Key.M);
        game.RunFrames(2);
        Assert.False(mark.ActiveSelf);
    }
}
