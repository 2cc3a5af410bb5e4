/*
 * Checks the sound settings and the components that play through them. Managers.Settings puts a
 * SettingsManager in a headless world, Player spawns an AudioPlayer with its AudioSource, and the
 * tests then run frames and look at the source, the buses or the store. Several effects are
 * applied by a component's update, so a changed switch or volume is often followed by RunFrames
 * before it is checked. A RecordingAudioBackend stands in where the order of starts and stops
 * matters.
 */
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Game.Services;

namespace Vanguard.Game.Tests.Services;

public class AudioTests
{
    /// <summary>
    /// 48000 samples at 48000 a second last 1 s, and the 4800 of Short last 0.1 s. The tests'
    /// delays are chosen against these lengths.
    /// </summary>
    private static readonly AudioClip Long = new("long", new float[48000], 48000);
    private static readonly AudioClip Other = new("other", new float[48000], 48000);
    private static readonly AudioClip Short = new("short", new float[4800], 48000);

    /// <summary>
    /// Builds an object with a source and a player of type T. The source is added and filled before
    /// Spawn, so the player finds its clip and volume when it starts. Without a clip the source
    /// does not loop, and the caller sets the player's own clips afterwards.
    /// </summary>
    private static T Player<T>(HeadlessHost host, AudioClip? clip = null, float volume = 0.8f) where T : AudioPlayer, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = clip is not null;
        source.Volume = volume;
        var player = obj.AddComponent<T>();
        host.World.Spawn(obj);
        return player;
    }

    [Fact]
    public void A_fresh_store_has_music_and_sounds_on_and_unsaved_switches_revert()
    {
        using var host = new HeadlessHost();
        var settings = Managers.Settings(host.World);
        host.RunFrames(1);
        Assert.True(settings.Initialized);
        Assert.True(settings.IsMusicOn && settings.IsSoundsOn);

        // Sounds are switched off and saved; music is switched off after the save.
        // InitializeManager reads the store again, so only the first change lasts.
        settings.IsSoundsOn = false;
        settings.SaveSettings();
        settings.IsMusicOn = false;
        settings.InitializeManager();
        Assert.True(settings.IsMusicOn);
        Assert.False(settings.IsSoundsOn);
        Assert.Equal("False", host.World.Store.GetString(SettingsManager.SOUNDS_KEY, ""));
    }

    /// <summary>
    /// Text that is neither true nor false in any case reads as on.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("garbage", true)]
    public void Stored_switches_read_without_regard_to_case(string stored, bool on)
    {
        using var host = new HeadlessHost();
        host.World.Store.SetString(SettingsManager.MUSIC_KEY, stored);
        var settings = Managers.Settings(host.World);
        settings.InitializeManager();
        Assert.Equal(on, settings.IsMusicOn);
    }

    [Fact]
    public void Music_off_at_start_comes_back_at_its_own_volume_when_turned_on_and_restarts_when_stopped()
    {
        using var host = new HeadlessHost();
        host.World.Store.SetString(SettingsManager.MUSIC_KEY, "False");
        var settings = Managers.Settings(host.World);
        var music = Player<BackgroundMusic>(host, Long, volume: 0.6f);
        host.RunFrames(2);
        Assert.False(music.Source!.IsPlaying);
        // The source is silenced to 0, so its own 0.6 must be remembered elsewhere for the switch
        // to bring it back.
        Assert.Equal(0f, music.Source.Volume);

        settings.StartAllBackgroundMusic(true);
        Assert.True(music.Source.IsPlaying);
        Assert.Equal(0.6f, music.Source.Volume);

        settings.StopAllBackgroundMusic();
        Assert.False(music.Source.IsPlaying);
        // Two more frames show that the restart done each frame does not undo
        // StopAllBackgroundMusic.
        host.RunFrames(2);
        Assert.False(music.Source.IsPlaying);

        // Here only the source is stopped while the switch is on, the case in which the music has
        // to start again.
        settings.IsMusicOn = true;
        music.Source.Stop();
        host.RunFrames(1);
        Assert.True(music.Source.IsPlaying, "music stopped with its switch on starts again next frame");
    }

    [Fact]
    public void A_loop_is_not_restarted_another_replaces_it_and_one_shots_layer_over_it()
    {
        var log = new RecordingAudioBackend();
        using var host = new HeadlessHost(new WorldOptions { Audio = log, RethrowErrors = true });
        Managers.Settings(host.World);
        var unit = Player<UnitSounds>(host);
        unit.Run = Long;
        unit.Walk = Other;
        unit.Attack = Short;
        host.RunFrames(1);

        unit.Play(unit.Run);
        // Half a second in, the loop is still sounding, so asking for the same clip must not start
        // it again.
        host.RunSeconds(0.5f);
        unit.Play(unit.Run);
        Assert.Equal(1, log.Starts("long"));
        Assert.True(log.Entries.Single(e => e.Clip == "long").Loop, "steps loop while the unit moves");

        unit.Play(unit.Attack);
        // One frame is far shorter than Short's 0.1 s, so the first strike still sounds when the
        // second starts.
        host.RunFrames(1);
        unit.Play(unit.Attack);
        Assert.Equal(2, log.Starts("short"));
        Assert.True(unit.Source!.IsPlaying && unit.Source.OneShotsPlaying == 2, "two strikes sound over the running steps");

        // Stopping the steps leaves the strikes sounding.
        unit.StopRun();
        // IsPlaying covers the source's looping clip only; one-shots are counted apart in
        // OneShotsPlaying.
        Assert.False(unit.Source.IsPlaying);
        Assert.Equal(2, unit.Source.OneShotsPlaying);

        unit.Play(unit.Walk);
        unit.Play(unit.Run);
        // The run starts a second time because the walk had taken its place, and that walk is the
        // last clip to be stopped.
        Assert.Equal(["long", "short", "short", "other", "long"], log.Started);
        Assert.Equal("other", log.Entries.Last(e => e.Kind == RecordingAudioBackend.Kind.Stop).Clip);
    }

    [Fact]
    public void With_sounds_off_nothing_plays_and_a_missing_clip_is_silence()
    {
        using var host = new HeadlessHost();
        var settings = Managers.Settings(host.World);
        var unit = Player<UnitSounds>(host);
        host.RunFrames(1);
        // A null clip must be accepted and leave the player silent.
        unit.Play(null);
        Assert.False(unit.IsPlaying);
        settings.IsSoundsOn = false;
        unit.Play(Long);
        Assert.False(unit.IsPlaying);
        Assert.False(unit.Source!.IsPlaying);
    }

    [Fact]
    public void An_effect_sound_plays_after_its_delay_and_goes_with_its_object()
    {
        using var host = new HeadlessHost();
        Managers.Settings(host.World);
        var obj = new SceneObject("Effect");
        obj.AddComponent<AudioSource>();
        var effect = obj.AddComponent<EffectSounds>();
        effect.EffectSound = Long;
        effect.NeedsPlayOnStart = true;
        // Traced from the spawn: at 0.1 s the sound still waits, at 0.3 s it plays, at 0.6 s the
        // object is gone. The 0.5 therefore counts from the spawn, as 0.2 + 0.5 = 0.7 s would not
        // have come yet, and the 1 s clip is cut short.
        effect.Delay = 0.2f;
        effect.DelayToDestroy = 0.5f;
        host.World.Spawn(obj);
        host.RunSeconds(0.1f);
        Assert.False(effect.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.True(effect.IsPlaying);
        host.RunSeconds(0.3f);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void Volumes_are_stored_on_their_own_keys_snapped_to_the_scale_and_a_switch_off_silences_without_losing_them()
    {
        using var host = new HeadlessHost();
        var settings = Managers.Settings(host.World);
        var audio = host.World.Audio;
        host.RunFrames(1);
        Assert.Equal((100, 100), (settings.MusicVolume, settings.EffectsVolume));

        // 37 is stored as 40, the nearest step of the scale, and reaches the bus as 0.4; 70 is a
        // step already and stays.
        settings.SetVolume(AudioBus.Music, 37);
        settings.SetVolume(AudioBus.Effects, 70);
        Assert.Equal((40, 70), (host.World.Store.GetInt(SettingsManager.MUSIC_VOLUME_KEY), host.World.Store.GetInt(SettingsManager.EFFECTS_VOLUME_KEY)));
        Assert.Equal(0.4f, audio.GetBusVolume(AudioBus.Music), 5);

        // The switch brings the bus to 0 on the next frame but leaves the volume alone, so
        // switching on gives 0.7 again.
        settings.IsSoundsOn = false;
        host.RunFrames(1);
        Assert.Equal(0f, audio.GetBusVolume(AudioBus.Effects));
        settings.IsSoundsOn = true;
        host.RunFrames(1);
        Assert.Equal(0.7f, audio.GetBusVolume(AudioBus.Effects), 5);

        // A tampered value reads as the nearest one of the scale, and says so.
        host.World.Store.SetInt(SettingsManager.MUSIC_VOLUME_KEY, 250);
        // 250 is read as 100, the top of the scale, and the effects volume beside it is still read
        // as 70.
        settings.InitializeManager();
        Assert.Equal((100, 70), (settings.MusicVolume, settings.EffectsVolume));
        Assert.True(((MemoryLog)host.World.Log).Contains("MusicVolume=250"));
    }

    [Fact]
    public void M_mutes_everything_and_unmutes_it_as_it_was()
    {
        using var host = new HeadlessHost();
        Managers.Settings(host.World);
        host.RunFrames(1);
        host.Input.PressKey(Key.M);
        // The key press takes effect only when a frame runs.
        host.RunFrames(1);
        Assert.True(host.World.Audio.Muted);
        host.Input.PressKey(Key.M);
        host.RunFrames(1);
        Assert.False(host.World.Audio.Muted);
    }
}
