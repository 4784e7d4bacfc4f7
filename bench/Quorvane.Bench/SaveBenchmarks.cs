using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>The saved game of a long run: every state and country opened, every upgrade, hire and building far along.</summary>
internal static class LargeGame
{
    public static GameData Create()
    {
        var data = new GameData
        {
            playerData = { playerMoney = 9.87e11f, playerLevel = 250 },
            companyData = { companyName = "Transcontinental Haulage & Logistics", firstNameChoised = true, earningMoneyAmount = 2.5f, truckLimit = 60, vehicleSpeedLevel = 59, vehicleCapacityLevel = 59 },
            personelDatas = Enum.GetValues<PersonelType>().Select(t => new PersonelData { personelType = t, personelLevel = 10, hired = true }).ToList(),
            buildingDatas = Enum.GetValues<BuildingType>().Select(t => new BuildingData { buildingType = t, buildingLevel = 10, builded = true }).ToList(),
            countryDatas = Enum.GetValues<CountryType>().Select(t => new CountryData { countryType = t, activated = true }).ToList(),
            statesManagerData = { mainState = StateName.Texas },
            upgradeDatas = new[] { UpgradeType.CarLimit, UpgradeType.CarSpeed, UpgradeType.CarCarryingCapacity }
                .Select(t => new UpgradeData { upgradeType = t, upgradeLevel = 60, upgradeProgress = 7 }).ToList(),
        };
        for (int s = 0; s < 67; s++) data.statesManagerData.activeStates.Add((StateName)s);
        return data;
    }

    /// <summary>A fresh folder under the temporary folder, removed when the harness exits.</summary>
    public static string Folder(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"quorvane-bench-{name}-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return folder;
    }
}

/// <summary>Baseline: the plain pretty-printed JSON of the large save, in memory.</summary>
public sealed class SaveJsonBaselineBenchmark : IBenchmark
{
    private GameData data = null!;

    public string Name => "save/baseline-json-large";

    public void Setup() => data = LargeGame.Create();

    public long Run() => DataJson.SerializeToUtf8(data).Length;
}

/// <summary>What every purchase costs: serialise, encrypt, write a temporary file, flush it to disk and
/// rename it over the save (keeping the backup).</summary>
public sealed class SaveWriteBenchmark : IBenchmark
{
    private GameData data = null!;
    private DataJson file = null!;

    public string Name => "save/write-large";

    public string? Baseline => "save/baseline-json-large";

    public void Setup()
    {
        data = LargeGame.Create();
        file = new DataJson(LargeGame.Folder("save"), DataJson.DefaultEncryptionKey);
        file.WriteToJson(data);
    }

    public long Run()
    {
        data.playerData.playerMoney += 1f;
        return file.WriteToJson(data) ? 1 : 0;
    }
}

/// <summary>The same write without the disk: serialise and encrypt only.</summary>
public sealed class SaveEncryptBenchmark : IBenchmark
{
    private GameData data = null!;

    public string Name => "save/encrypt-large";

    public string? Baseline => "save/baseline-json-large";

    public void Setup() => data = LargeGame.Create();

    public long Run() => DataJson.Encrypt(DataJson.Serialize(data), DataJson.DefaultEncryptionKey).Length;
}

/// <summary>Reading the large save back at start-up: read, decrypt, parse.</summary>
public sealed class SaveReadBenchmark : IBenchmark
{
    private DataJson file = null!;

    public string Name => "save/read-large";

    public string? Baseline => "save/baseline-json-large";

    public void Setup()
    {
        file = new DataJson(LargeGame.Folder("read"), DataJson.DefaultEncryptionKey);
        file.WriteToJson(LargeGame.Create());
    }

    public long Run() => file.TryLoad(file.GetFile(), out GameData? data, out _) ? data!.statesManagerData.activeStates.Count : 0;
}
