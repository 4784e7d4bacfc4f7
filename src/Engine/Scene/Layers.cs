namespace Quorvane.Engine;

/// <summary>
/// The one table of named layers. Physics masks and camera culling refer to these indices; the names
/// are the ones the game code uses.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 1;
    public const int State = 2;
    public const int Road = 3;
    public const int Vehicle = 4;
    public const int Player = 5;
    public const int RoadPoint = 6;
    public const int Trigger = 7;
    public const int Decoration = 8;
    public const int Ground = 9;

    private static readonly string[] Names =
    [
        "Default", "UI", "State", "Road", "Vehicle", "Player", "RoadPoint", "Trigger", "Decoration", "Ground",
    ];

    public const int Count = 32;

    /// <summary>All layers.</summary>
    public const int Everything = ~0;

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;

    /// <summary>The index of a named layer, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.WarnOnce("layer:" + name, "Layers", $"Unknown layer '{name}' left out of a mask.");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => layer >= 0 && layer < Count && (mask & (1 << layer)) != 0;
}
