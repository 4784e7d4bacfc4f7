using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>A saved game with the whole map open (67 states, every country unlocked) and a fleet of
/// the given size, written to a fresh folder of its own; shared by the benchmarks of the fleet.</summary>
internal static class OpenMap
{
    public static PlatformServices Services(int trucks, out string folder)
    {
        folder = Path.Combine(Path.GetTempPath(), "quorvane-bench-" + Guid.NewGuid().ToString("N"));
        ActionManager.ClearActionManagerData();
        PlatformServices services = PlatformServices.Headless(dataFolder: folder);
        var saved = new GameData();
        saved.companyData.truckLimit = trucks;
        // A player with a fleet has named the company: no naming panel over the map.
        saved.companyData.companyName = "Bench Freight";
        saved.companyData.firstNameChoised = true;
        foreach (CountryType country in Enum.GetValues<CountryType>()) saved.countryDatas.Add(new CountryData { countryType = country, activated = true });
        saved.statesManagerData.mainState = StateName.Ohio;
        saved.statesManagerData.activeStates.Add(StateName.Ohio);
        for (int s = 0; s < (int)StateName.Empty_Default; s++)
        {
            if ((StateName)s != StateName.Ohio) saved.statesManagerData.activeStates.Add((StateName)s);
        }
        DataManager.CreateSaveFile(services).WriteToJson(saved);
        return services;
    }
}
