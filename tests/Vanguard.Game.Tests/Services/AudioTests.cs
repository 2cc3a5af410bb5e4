using Vanguard.Engine;
using Vanguard.Engine.Audio;

namespace Vanguard.Game.Tests.Services;

public class AudioTests
{
    private static readonly AudioClip Long = new("long", new float[48000], 48000);
    private static readonly AudioClip Other = new("other", new float[48000], 48000);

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
        var settings = SettingsManager.Instance!;
        host.RunFrames(1);
        Assert.True(settings.Initialized);
        Assert.True(settings.IsMusicOn && settings.IsSoundsOn);

        settings.IsSoundsOn = false;
        settings.SaveSettings();
        settings.IsMusicOn = false;
        settings.InitializeManager();
        Assert.True(settings.IsMusicOn);
        Assert.False(settings.IsSoundsOn);
        Assert.Equal("False", host.World.Store.GetString(SettingsManager.SOUNDS_KEY, ""));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("garbage", true)]
    public void Stored_switches_read_without_regard_to_case(string stored, bool on)
    {
        using var host = new HeadlessHost();
        host.World.Store.SetString(SettingsManager.MUSIC_KEY, stored);
        var settings = SettingsManager.Instance!;
        settings.InitializeManager();
        Assert.Equal(on, settings.IsMusicOn);
    }

    [Fact]
    public void Music_off_at_start_resumes_at_a_fifth_when_turned_on_and_restarts_when_stopped()
    {
        using var host = new HeadlessHost();
        host.World.Store.SetString(SettingsManager.MUSIC_KEY, "False");
        var music = Player<BackgroundMusic>(host, Long);
        host.RunFrames(2);
        Assert.False(music.Source!.IsPlaying);
        Assert.Equal(0f, music.Source.Volume);

        var settings = SettingsManager.Instance!;
        settings.StartAllBackgroundMusic(true);
        Assert.True(music.Source.IsPlaying);
        Assert.Equal(0.2f, music.Source.Volume);

        settings.StopAllBackgroundMusic();
        Assert.False(music.Source.IsPlaying);
        host.RunFrames(2);
        Assert.False(music.Source.IsPlaying);

        settings.IsMusicOn = true;
        music.Source.Stop();
        host.RunFrames(1);
        Assert.True(music.Source.IsPlaying, "music stopped with its switch on starts again next frame");
    }

    [Fact]
    public void The_same_clip_is_not_restarted_and_another_one_replaces_it()
    {
        using var host = new HeadlessHost();
        var ui = Player<UiSounds>(host);
        ui.Clip1 = Long;
        ui.Clip2 = Other;
        host.RunFrames(1);
        ui.ActionSoundPlay();
        host.RunSeconds(0.5f);
        ui.ActionSoundPlay();
        host.RunSeconds(0.6f);
        Assert.False(ui.Source!.IsPlaying, "the first play was not restarted, so it has ended");

        ui.ActionSoundPlay();
        ui.ActionSoundPlay2();
        Assert.Same(Other, ui._paingClip);
        Assert.True(ui.Source.IsPlaying);
    }

    [Fact]
    public void With_sounds_off_nothing_plays_and_a_missing_clip_is_silence()
    {
        using var host = new HeadlessHost();
        var unit = Player<UnitSounds>(host);
        host.RunFrames(1);
        unit.Play(null);
        Assert.False(unit.IsPlaying);
        SettingsManager.Instance!.IsSoundsOn = false;
        unit.Play(Long);
        Assert.False(unit.IsPlaying);
        Assert.False(unit.Source!.IsPlaying);
    }

    [Fact]
    public void Stopping_the_run_leaves_the_attack_sound_playing()
    {
        using var host = new HeadlessHost();
        var unit = Player<UnitSounds>(host);
        unit.Run = Long;
        unit.Attack = Other;
        host.RunFrames(1);
        unit.Play(unit.Attack);
        unit.StopRun();
        Assert.True(unit.Source!.IsPlaying);
        unit.Play(unit.Run);
        unit.StopRun();
        Assert.False(unit.Source.IsPlaying);
    }

    [Fact]
    public void An_effect_sound_plays_after_its_delay_and_goes_with_its_object()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Effect");
        obj.AddComponent<AudioSource>();
        var effect = obj.AddComponent<EffectSounds>();
        effect.EffectSound = Long;
        effect.NeedsPlayOnStart = true;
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
}
