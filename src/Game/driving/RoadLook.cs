using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The configured sizes and colours of the driving scene, in one place. Road units: a lane is a little
/// over two units wide, a truck about seven long.
/// </summary>
public static class RoadLook
{
    /// <summary>Where the driving scene stands, far from the map so neither camera sees the other.</summary>
    public static readonly Vector3 SceneOrigin = new(0f, 0f, 6000f);

    /// <summary>The layer of the road's own looks (parts, decorations, signs). The driving camera draws
    /// only it and the vehicles, so the map's borders and labels cost it nothing.</summary>
    public const int SceneLayer = Layers.Decoration;

    /// <summary>What the driving camera draws: the road with its vehicles, and the player's truck.</summary>
    public const int CameraMask = (1 << SceneLayer) | (1 << Layers.Player);

    /// <summary>Puts every renderer of a vehicle taken onto the road on <see cref="SceneLayer"/>, so the
    /// driving camera draws it (the vehicle's colliders keep their layers). <paramref name="scratch"/>
    /// is a list to reuse.</summary>
    public static void ShowOnRoad(SceneObject vehicle, List<MeshRenderer> scratch)
    {
        scratch.Clear();
        vehicle.CollectInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++) scratch[i].SceneObject.Layer = SceneLayer;
        scratch.Clear();
    }

    /// <summary>Undoes <see cref="ShowOnRoad"/> for a vehicle going back to the pool: its renderers on the
    /// layer the vehicle templates give them.</summary>
    public static void ShowOnMap(SceneObject vehicle, List<MeshRenderer> scratch)
    {
        scratch.Clear();
        vehicle.CollectInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++) scratch[i].SceneObject.Layer = MapLayer;
        scratch.Clear();
    }

    /// <summary>The layer of a vehicle template's renderers.</summary>
    public const int MapLayer = Layers.Default;

    /// <summary>Length of one road part along z; the next part starts where this one ends.</summary>
    public const float PartLength = 80f;

    /// <summary>Half the width the player truck may use: its centre stays within this of the middle.</summary>
    public const float HalfWidth = 4.25f;

    public const int LaneCount = 4;

    /// <summary>The vehicle templates are made to the map's scale; on the road they are this much
    /// bigger: a car about one and a half units wide, a truck and trailer about eight long.</summary>
    public const float VehicleScale = 3f;

    public const float LaneWidth = HalfWidth * 2f / LaneCount;

    /// <summary>Half the width of the asphalt, shoulders included.</summary>
    public const float AsphaltHalfWidth = 5.9f;

    /// <summary>Distance of the railing rows from the middle of the road.</summary>
    public const float RailingX = 6.4f;

    /// <summary>Length of one railing segment; a row of 25 spans a part end to end.</summary>
    public const float RailingLength = 3.25f;

    public const float MarkingWidth = 0.16f;
    public const float DashLength = 3f;
    public const float DashGap = 5f;

    /// <summary>Ground reaches this far to each side: the fog hides the edge.</summary>
    public const float GroundHalfWidth = 140f;

    /// <summary>The centre of lane <paramref name="lane"/> (0 is the leftmost).</summary>
    public static float LaneCentre(int lane) => -HalfWidth + LaneWidth * (lane + 0.5f);

    public static readonly Color Asphalt = Color.FromHex("#3C4048");
    public static readonly Color Shoulder = Color.FromHex("#565B63");
    public static readonly Color Marking = Color.FromHex("#F2F2EC");
    public static readonly Color EdgeMarking = Color.FromHex("#F4D35E");
    public static readonly Color Grass = Color.FromHex("#7DA453");
    public static readonly Color GrassDark = Color.FromHex("#5E8A3E");
    public static readonly Color Wheat = Color.FromHex("#D9B857");
    public static readonly Color Soil = Color.FromHex("#8C6A48");
    public static readonly Color Hill = Color.FromHex("#6E9A4A");
    public static readonly Color Pavement = Color.FromHex("#A7A39B");
    public static readonly Color Kerb = Color.FromHex("#D6D2C8");
    public static readonly Color Steel = Color.FromHex("#9AA1A9");
    public static readonly Color DarkSteel = Color.FromHex("#5C636B");
    public static readonly Color Bark = Color.FromHex("#6B4A32");
    public static readonly Color Pine = Color.FromHex("#2F6B3A");
    public static readonly Color Leaf = Color.FromHex("#4F8F3A");
    public static readonly Color LeafLight = Color.FromHex("#6FA845");
    public static readonly Color BarnRed = Color.FromHex("#A8322B");
    public static readonly Color Trim = Color.FromHex("#F1EDE4");
    public static readonly Color Roof = Color.FromHex("#4A4E57");
    public static readonly Color Window = Color.FromHex("#2C4A66");
    public static readonly Color LampLight = Color.FromHex("#FFE7A3");
    public static readonly Color SignGreen = Color.FromHex("#106B3C");
    public static readonly Color SignText = Color.FromHex("#FFFFFF");
    public static readonly Color Fog = Color.FromHex("#C9D8E3");

    /// <summary>Facades of the town buildings, drawn in turn.</summary>
    public static readonly Color[] Facades =
    [
        Color.FromHex("#D8CBB4"), Color.FromHex("#B9C4CC"), Color.FromHex("#C98F6B"),
        Color.FromHex("#E3DCCB"), Color.FromHex("#9FA8B3"), Color.FromHex("#C7B08A"),
    ];

    public const float FogStart = 60f;
    public const float FogEnd = 260f;
}
