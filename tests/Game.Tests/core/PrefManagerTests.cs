using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class PrefManagerTests
{
    private readonly MemoryPreferencesStore store;

    public PrefManagerTests()
    {
        World world = new HeadlessHost().World;
        store = (MemoryPreferencesStore)world.Services.Preferences;
    }

    [Fact]
    public void MissingKeysReadAsTheirDefaults()
    {
        Assert.Equal(1, PrefManager.GetLevel);
        Assert.Equal(0f, PrefManager.GetMoney);
        Assert.Equal(0, PrefManager.GetSoundActiveIndex);
        Assert.Equal(0, PrefManager.GetVibrationActiveIndex);
        Assert.Equal(0, PrefManager.GetTutorialIndex);
        Assert.Equal(DrivingCameraType.ThirdPerson, PrefManager.GetDrivingCameraType());
    }

    [Fact]
    public void WritesGoToTheirKeysAndAreSaved()
    {
        PrefManager.SetLevel(4);
        PrefManager.SetMoney(12.5f);
        PrefManager.SetCameraType(DrivingCameraType.FirstPerson);
        PrefManager.SetTutorialIndex();
        PrefManager.SetTutorialIndex();

        Assert.Equal(4, store.GetInt("LevelIndex"));
        Assert.Equal(12.5f, store.GetFloat("PrefMoney"));
        Assert.Equal(1, store.GetInt("CameraTypeIndex"));
        Assert.Equal(2, store.GetInt("TutorialIndex"));
        Assert.Equal(DrivingCameraType.FirstPerson, PrefManager.GetDrivingCameraType());
        Assert.Equal(5, store.SaveCount);
    }

    [Fact]
    public void SwitchesToggleBetweenOnAndOff()
    {
        PrefManager.SetSoundActive();
        Assert.Equal(1, store.GetInt("SoundActiveIndex"));
        PrefManager.SetSoundActive();
        Assert.Equal(0, store.GetInt("SoundActiveIndex", -1));

        PrefManager.SetVibrationActive();
        Assert.Equal(1, PrefManager.GetVibrationActiveIndex);
        Assert.Equal(0, PrefManager.GetSoundActiveIndex);

        // Any stored value other than 0 counts as off and toggles back on.
        store.SetInt("VibrationActiveIndex", 7);
        PrefManager.SetVibrationActive();
        Assert.Equal(0, PrefManager.GetVibrationActiveIndex);
    }
}
