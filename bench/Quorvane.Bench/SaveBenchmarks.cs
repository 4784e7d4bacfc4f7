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

/// <summary>Baseline of the in-memory save: bare AES-128-CBC (a fresh IV, PKCS#7) over exactly the
/// bytes the game encrypts (its pretty-printed JSON of the large save), with the same key, reusing one
/// cipher object as a competent writer would.</summary>
public sealed class SaveAesBaselineBenchmark : IBenchmark
{
    private byte[] plain = [];
    private byte[] output = [];
    private readonly byte[] iv = new byte[16];
    private System.Security.Cryptography.Aes aes = null!;

    public string Name => "save/encrypt-large-0-baseline-aes128cbc";

    public double WarmupSeconds => 2;

    public void Setup()
    {
        plain = System.Text.Encoding.UTF8.GetBytes(DataJson.Serialize(LargeGame.Create()));
        output = new byte[(plain.Length / 16 + 1) * 16];
        aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(DataJson.DefaultEncryptionKey);
    }

    public long Run()
    {
        System.Security.Cryptography.RandomNumberGenerator.Fill(iv);
        return aes.EncryptCbc(plain, iv, output, System.Security.Cryptography.PaddingMode.PKCS7);
    }
}

/// <summary>Baseline of the file writes: the same encrypted bytes written to a file and renamed, without the game's checks.</summary>
public sealed class SaveFileBaselineBenchmark : IBenchmark
{
    private string folder = "";
    private byte[] bytes = [];

    public string Name => "save/write-large-0-baseline-write-flush-rename";

    public double WarmupSeconds => 2;

    public void Setup()
    {
        folder = LargeGame.Folder("plain");
        Directory.CreateDirectory(folder);
        bytes = System.Text.Encoding.ASCII.GetBytes(DataJson.Encrypt(DataJson.Serialize(LargeGame.Create()), DataJson.DefaultEncryptionKey));
    }

    public long Run()
    {
        string temp = Path.Combine(folder, "save.tmp"), target = Path.Combine(folder, "save.json");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
        return bytes.Length;
    }
}

/// <summary>What every purchase costs: serialise, encrypt, write a temporary file, flush it to disk and
/// rename it over the save (keeping the backup).</summary>
public sealed class SaveWriteBenchmark : IBenchmark
{
    private GameData data = null!;
    private DataJson file = null!;

    public string Name => "save/write-large";

    public string? Baseline => "save/write-large-0-baseline-write-flush-rename";

    public double WarmupSeconds => 2;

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

    public string? Baseline => "save/encrypt-large-0-baseline-aes128cbc";

    public double WarmupSeconds => 2;

    public void Setup() => data = LargeGame.Create();

    public long Run() => DataJson.Encrypt(DataJson.Serialize(data), DataJson.DefaultEncryptionKey).Length;
}

/// <summary>Reading the large save back at start-up: read, decrypt, parse.</summary>
public sealed class SaveReadBenchmark : IBenchmark
{
    private DataJson file = null!;

    public string Name => "save/read-large";

    public double WarmupSeconds => 2;

    public void Setup()
    {
        file = new DataJson(LargeGame.Folder("read"), DataJson.DefaultEncryptionKey);
        file.WriteToJson(LargeGame.Create());
    }

    public long Run() => file.TryLoad(file.GetFile(), out GameData? data, out _) ? data!.statesManagerData.activeStates.Count : 0;
}
