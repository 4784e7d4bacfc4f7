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
    /// <summary>Which template of the sign rack this sign was made from; -1 for a sign made outside it.</summary>
    [NotCloned] public int rackSlot = -1;

    protected override void OnCreate() => Letter();

    /// <summary>Letters the sign anew with towns of the states open now.</summary>
    public void Letter()
    {
        List<StateName>? opened = ActionManager.GameData.Raise()?.statesManagerData.activeStates;
        int distance = GameRandom.Current.Next(3, 40);
        for (int i = 0; i < placeLines.Length; i++)
        {
            placeLines[i].Text = $"{Place(opened)}  {distance}";
            distance += GameRandom.Current.Next(15, 90);
        }
        if (exitLine is not null) exitLine.Text = $"EXIT {GameRandom.Current.Next(2, 240)}";
    }

    private static string Place(List<StateName>? opened)
    {
        StateName state = opened is { Count: > 0 } ? opened[GameRandom.Current.Next(opened.Count)] : (StateName)GameRandom.Current.Next((int)StateName.Empty_Default);
        IReadOnlyList<string> places = HighwayPlaces.Of(state);
        return places.Count == 0 ? "Next Exit" : places[GameRandom.Current.Next(places.Count)];
    }
}
