using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class SoundPlayerTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void DeliveriesPurchasesLevelUpsAndRefusalsEachSoundOnce()
    {
        var rig = new PanelRig(PanelRig.Economy());
        AudioMixer audio = rig.World.Audio;
        int Started() => audio.OneShotsStarted;

        int before = Started();
        ActionManager.CargoDelivered.Raise(new Vehicle());
        Assert.Equal(before + 1, Started());

        // A purchase: its click and the cash ring.
        rig.Money = 5f;
        rig.Key(Key.U);
        before = Started();
        rig.Click(rig.Upgrade(UpgradeType.CarLimit).buyPlate!);
        Assert.Equal(before + 2, Started());

        // Short of money: the click and the buzz, no cash.
        rig.Host.RunSeconds(0.5f);
        before = Started();
        rig.Click(rig.Upgrade(UpgradeType.CarLimit).buyPlate!);
        Assert.Equal(before + 2, Started());
        Assert.Equal(0f, rig.Money);

        before = Started();
        ActionManager.UpgradePlayer.Raise(UpgradeType.CarSpeed);
        Assert.Equal(before + 1, Started());
    }

    [Fact]
    public void TheHumFollowsTheCompanysTrucksOnTheRoadAndStopsWithTheLast()
    {
        var rig = new PanelRig();
        var player = rig.World.FindComponent<SoundPlayer>()!;
        // The small map has no fleet: a company of hand-made trucks stands in.
        CompanyController company = rig.World.CreateObject("Company").AddComponent<CompanyController>();
        AudioSource hum = player.GetComponent<AudioSource>()!;
        Assert.False(hum.IsPlaying);

        var trucks = new List<VehicleMovement>();
        for (int i = 0; i < 7; i++)
        {
            // On the road: three that count, one hidden, one whose movement is off and one destroyed;
            // one waiting at a depot.
            SceneObject obj = rig.World.CreateObject("Truck" + i);
            VehicleMovement movement = obj.AddComponent<VehicleMovement>();
            company.allVehicles.Add(obj.AddComponent<Vehicle>());
            movement.Moving = i != 3;
            trucks.Add(movement);
        }
        trucks[4].SceneObject.SetActive(false);
        trucks[5].Enabled = false;
        trucks[6].SceneObject.Destroy();
        rig.Host.RunSeconds(SoundPlayer.HumCountInterval + 0.1f);
        Assert.Equal(3, player.trucksOnRoad);
        Assert.True(hum.IsPlaying);
        Assert.Equal(3 * SoundPlayer.HumVolumePerTruck, hum.Volume, 5);

        foreach (VehicleMovement t in trucks) t.Moving = false;
        rig.Host.RunSeconds(SoundPlayer.HumCountInterval + 0.1f);
        Assert.Equal(0, player.trucksOnRoad);
        Assert.False(hum.IsPlaying);
    }
}
