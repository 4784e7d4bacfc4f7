/*
 * Checks the sound and vibration switches of the settings panel: what they turn off, what they
 * store and how they move. Each test clicks a switch, or calls its handler, in a PanelRig and then
 * compares the service, the stored preference and the drawn state. A restart is played by building
 * a second rig on the same preferences store. Stored values are inverted, with 1 meaning off, so
 * an unset key leaves a switch on.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class SettingsButtonTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// Inactive objects are included because the switches are looked up before the settings panel
    /// is opened.
    /// </summary>
    private static SettingsButton Switch(PanelRig rig, SettingButtonType type) =>
        rig.World.FindComponents<SettingsButton>(includeInactive: true).Single(b => b.type == type);

    [Fact]
    public void TheSoundSwitchPausesAllAudioAndARestartRemembersIt()
    {
        var preferences = new MemoryPreferencesStore();
        var rig = new PanelRig(preferences: preferences);
        AudioMixer audio = rig.World.Audio;
        Assert.False(audio.Paused);
        // Started before the switch is used, so the test can tell a loop that pauses from one that
        // is stopped.
        AudioVoice hum = audio.Play(GameSounds.EngineHum, 1f, loop: true);

        rig.Key(Key.O);
        SettingsButton sound = Switch(rig, SettingButtonType.Sound);
        rig.Click(sound.frameImage!);
        rig.Host.RunSeconds(0.3f);

        Assert.False(sound.active);
        Assert.True(audio.Paused);
        Assert.Equal(1, preferences.GetInt(StringUtil.PREF_SOUNDACTIVE, 0));
        Assert.Equal("Off", sound.stateText!.Text);
        // The knob rests at plus KnobX when on and at minus KnobX when off.
        Assert.Equal(-SettingsButton.KnobX, sound.ballImage!.Rect.AnchoredPosition.X);
        Assert.Equal(sound.closeFrameColor, sound.frameImage!.Color);
        // Silence is checked in the mixed samples themselves, since the paused flag alone would
        // not show that nothing is heard.
        var mixed = new short[256];
        audio.Mix(mixed);
        Assert.All(mixed, s => Assert.Equal(0, s));
        // A loop waits out the pause; a one-shot asked for meanwhile is dropped.
        Assert.True(audio.IsPlaying(hum));
        Assert.True(audio.Play(GameSounds.Click).IsNone);

        // The program starts again with the same preferences: still silent.
        var again = new PanelRig(preferences: preferences);
        // The pause is already in force before the settings panel is opened, so it comes from the
        // stored preference at the start and not from a click.
        Assert.True(again.World.Audio.Paused);
        SettingsButton restarted = Switch(again, SettingButtonType.Sound);
        Assert.False(restarted.active);

        again.Key(Key.O);
        again.Click(restarted.frameImage!);
        again.Host.RunSeconds(0.3f);
        Assert.False(again.World.Audio.Paused);
        Assert.Equal(0, preferences.GetInt(StringUtil.PREF_SOUNDACTIVE, 0));
        Assert.Equal(SettingsButton.KnobX, restarted.ballImage!.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void TheVibrationSwitchIsStoredAndShownAndLeavesTheSoundAlone()
    {
        var rig = new PanelRig();
        SettingsButton vibration = Switch(rig, SettingButtonType.Vibration);
        Assert.True(rig.World.Services.Haptics.Enabled);

        rig.Key(Key.O);
        rig.Click(vibration.frameImage!);
        rig.Host.RunSeconds(0.3f);

        Assert.False(rig.World.Services.Haptics.Enabled);
        Assert.Equal(1, PrefManager.GetVibrationActiveIndex);
        // Each switch has its own key: turning vibration off must leave the sound's value at 0 and
        // the mixer running.
        Assert.Equal(0, PrefManager.GetSoundActiveIndex);
        Assert.False(rig.World.Audio.Paused);
        Assert.Equal("Off", vibration.stateText!.Text);
    }

    [Fact]
    public void TheKnobSlidesInTwoTenthsOfASecondAndTheColoursChangeInOne()
    {
        var rig = new PanelRig();
        rig.Key(Key.O);
        SettingsButton sound = Switch(rig, SettingButtonType.Sound);
        // The handler is called directly, so the measured times start here and not after the
        // frames of a click.
        sound.OnClickSettingButton();
        rig.Host.RunSeconds(0.05f);
        float x = sound.ballImage!.Rect.AnchoredPosition.X;
        // After 0.05 seconds the knob must be on its way, at least one unit from either end.
        Assert.InRange(x, -SettingsButton.KnobX + 1f, SettingsButton.KnobX - 1f);
        // Now 0.12 seconds have passed: the colour change of 0.1 seconds is over while the slide
        // of 0.2 still runs. The last step reaches 0.22, past the end of both.
        rig.Host.RunSeconds(0.07f);
        Assert.Equal(sound.closeFrameColor, sound.frameImage!.Color);
        Assert.NotEqual(-SettingsButton.KnobX, sound.ballImage.Rect.AnchoredPosition.X);
        rig.Host.RunSeconds(0.1f);
        Assert.Equal(-SettingsButton.KnobX, sound.ballImage.Rect.AnchoredPosition.X);
    }
}
