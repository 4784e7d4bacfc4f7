namespace Quorvane.Game;

/// <summary>The main state and the opened states, in the order they were opened.</summary>
public sealed class StatesManagerData
{
    public StateName mainState;
    public List<StateName> activeStates = new();
}
