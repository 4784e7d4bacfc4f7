using Quorvane.Engine;
using Quorvane.Game.Tests.camera;

namespace Quorvane.Game.Tests.data;

/// <summary>Saves asked for faster than the disk should be flushed: a fleet's payments several times a
/// second. Driven by the host's fixed clock.</summary>
public sealed class SaveCoalescingTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    private static PlayerData Player => ActionManager.GameData.Raise()!.playerData;

    private static float MoneyOnDisk(World world) =>
        DataManager.CreateSaveFile(world.Services).ReadToJson(new GameData(), out _).playerData.playerMoney;

    [Fact]
    public void TenPaymentsASecondWriteAboutOnceASecondAndTheDiskNeverLagsMoreThanASecond()
    {
        var map = new MapFixture().Start();
        string file = map.World.FindComponent<VornManagers>()!.DataManager!.SaveFile!.GetFile();
        map.Host.RunSeconds(DataManager.SaveBurst * DataManager.MinSaveInterval);
        string lastText = File.ReadAllText(file);
        int writes = 0;
        float lastWriteTime = map.World.Time.UnscaledTime;
        const float Seconds = 5f;
        for (int frame = 0; frame < Seconds * 60; frame++)
        {
            if (frame % 6 == 0)
            {
                Player.playerMoney += 10f;
                ActionManager.UpdateData.Raise();
            }
            map.Host.Step();
            string text = File.ReadAllText(file);
            if (text == lastText) continue;
            // Every write has a fresh IV, so each one changes the file.
            writes++;
            lastText = text;
            lastWriteTime = map.World.Time.UnscaledTime;
            Assert.Equal(Player.playerMoney, MoneyOnDisk(map.World));
        }
        // Fifty saves asked for: the burst at once, then one a second.
        Assert.InRange(writes, (int)Seconds, DataManager.SaveBurst + (int)Seconds + 1);

        // The last amount reaches the disk within the interval, with no further save asked for.
        map.Host.RunSeconds(DataManager.MinSaveInterval + 2f / 60f);
        Assert.Equal(Player.playerMoney, MoneyOnDisk(map.World));
        Assert.True(map.World.Time.UnscaledTime - lastWriteTime <= DataManager.MinSaveInterval + 0.1f + 2f / 60f);
    }

    [Fact]
    public void AHeldSaveIsWrittenAtOnceWhenTheGameIsPausedOrQuitsOrTheLevelChanges()
    {
        var map = new MapFixture().Start();
        VornManagers managers = map.World.FindComponent<VornManagers>()!;
        DataManager data = managers.DataManager!;

        void SpendTheBurstAndHoldOne(float money)
        {
            for (int i = 0; i <= DataManager.SaveBurst; i++) ActionManager.UpdateData.Raise();
            Player.playerMoney = money;
            ActionManager.UpdateData.Raise();
            Assert.True(data.SavePending);
            Assert.NotEqual(money, MoneyOnDisk(map.World));
        }

        SpendTheBurstAndHoldOne(123f);
        managers.OnApplicationPause(true);
        Assert.False(data.SavePending);
        Assert.Equal(123f, MoneyOnDisk(map.World));
        managers.OnApplicationPause(false);

        SpendTheBurstAndHoldOne(456f);
        managers.OnApplicationQuit();
        Assert.Equal(456f, MoneyOnDisk(map.World));

        // A level change reads the save again: the held amount must be what it reads.
        SpendTheBurstAndHoldOne(789f);
        map.World.LoadLevelNow(GameManager.MainLevel);
        map.Host.Step();
        Assert.Equal(789f, MoneyOnDisk(map.World));
        Assert.Equal(789f, Player.playerMoney);
    }
}
