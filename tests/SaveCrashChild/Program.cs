using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.SaveCrashChild;

/// <summary>
/// Writes the save through the game's own save path over and over, numbering each record, and prints
/// each number once its write has returned. Usage: <c>folder first-number</c>. Runs until killed.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int number))
        {
            Console.Error.WriteLine("usage: Quorvane.SaveCrashChild <data-folder> <first-number>");
            return 2;
        }
        Log.Sink = new ConsoleLogSink { MinimumLevel = LogLevel.Warning };
        var file = new DataJson(args[0], DataJson.DefaultEncryptionKey);
        GameData data = Large();
        using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        while (true)
        {
            data.playerData.playerLevel = number;
            data.playerData.playerMoney = number * 1.5f;
            if (!file.WriteToJson(data)) return 1;
            output.WriteLine(number);
            number++;
        }
    }

    // A record of a long game, so that each write takes a while and a kill often lands inside one.
    private static GameData Large()
    {
        var data = new GameData
        {
            personelDatas = Enum.GetValues<PersonelType>().Select(t => new PersonelData { personelType = t, personelLevel = 20, hired = true }).ToList(),
            buildingDatas = Enum.GetValues<BuildingType>().Select(t => new BuildingData { buildingType = t, buildingLevel = 20, builded = true }).ToList(),
            countryDatas = Enum.GetValues<CountryType>().Select(t => new CountryData { countryType = t, activated = true }).ToList(),
            upgradeDatas = [new() { upgradeType = UpgradeType.CarLimit, upgradeLevel = 30 }, new() { upgradeType = UpgradeType.CarSpeed, upgradeLevel = 30 }, new() { upgradeType = UpgradeType.CarCarryingCapacity, upgradeLevel = 30 }],
        };
        for (int s = 0; s < 67; s++) data.statesManagerData.activeStates.Add((StateName)s);
        return data;
    }
}
