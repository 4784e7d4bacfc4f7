using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The lettering of a highway sign: when the sign is put up it names towns of the states the company
/// has opened (any state's when none is open yet), each with a distance.
/// </summary>
public sealed class HighwaySign : Component
{
    /// <summary>Lines that name a place and its distance.</summary>
    public WorldText[] placeLines = [];
    /// <summary>An exit number, on exit signs.</summary>
    public WorldText? exitLine;

    protected override void OnCreate()
    {
        List<StateName>? opened = ActionManager.GameData.Raise()?.statesManagerData.activeStates;
        int distance = Random.Shared.Next(3, 40);
        for (int i = 0; i < placeLines.Length; i++)
        {
            placeLines[i].Text = $"{Place(opened)}  {distance}";
            distance += Random.Shared.Next(15, 90);
        }
        if (exitLine is not null) exitLine.Text = $"EXIT {Random.Shared.Next(2, 240)}";
    }

    private static string Place(List<StateName>? opened)
    {
        StateName state = opened is { Count: > 0 } ? opened[Random.Shared.Next(opened.Count)] : (StateName)Random.Shared.Next((int)StateName.Empty_Default);
        IReadOnlyList<string> places = HighwayPlaces.Of(state);
        return places.Count == 0 ? "Next Exit" : places[Random.Shared.Next(places.Count)];
    }
}
