using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// What makes the map look like a place close up: the names of a few cities of each state with a dot,
/// and low-poly landmarks by region, forests in the north, desert in the south-west, mountains in the
/// west. Placed the same way every time (a hash of the state, not the game's random numbers), merged
/// into one mesh per state, and shown only at close zoom.
/// </summary>
public static class MapScenery
{
    public enum Region { Plains, Forest, Desert, Mountains }

    /// <summary>Props per 1000 square units of a state, and the bounds on the count.</summary>
    public const float PropsPerArea = 14f;
    public const int MinProps = 3;
    public const int MaxProps = 40;

    public const float CityLabelSize = 1.6f;
    public const float CityDotSize = 0.55f;

    private static readonly Color Pine = Color.FromHex("#2F6B45");
    private static readonly Color Leaf = Color.FromHex("#5E9A4C");
    private static readonly Color Trunk = Color.FromHex("#6B4E37");
    private static readonly Color Cactus = Color.FromHex("#5F8F4E");
    private static readonly Color Mesa = Color.FromHex("#A8643C");
    private static readonly Color Rock = Color.FromHex("#5C6068");
    private static readonly Color Snow = Color.FromHex("#E4E8EC");

    private static readonly Mesh Cone = MeshFactory.Cone(0.5f, 1f, 6, "scenery-cone");
    private static readonly Mesh Pyramid = MeshFactory.Cone(0.5f, 1f, 4, "scenery-pyramid");
    private static readonly Mesh Block = MeshFactory.Box(Vector3.One, "scenery-block");
    private static readonly Mesh Post = MeshFactory.Cylinder(0.5f, 1f, 6, "scenery-post");
    private static readonly Mesh Dot = MeshFactory.Cylinder(0.5f, 1f, 10, "city-dot");

    private static readonly Material Props = new("scenery", Color.White);
    private static readonly Material DotMaterial = new("city-dot", Theme.Paper) { Unlit = true };

    /// <summary>The region of a state from its label point (world units: x east, z north, 0 at 40°N
    /// 100°W).</summary>
    public static Region RegionOf(Vector2 label)
    {
        // The south-west (Arizona, New Mexico, northern Mexico and Baja) and the Great Basin (Nevada, Utah).
        if (label.X < -45f && label.Y < -30f || label.X < -85f && label.X > -145f && label.Y < 15f) return Region.Desert;
        // The rest of the west, up to the Canadian forests.
        if (label.X < -40f && label.Y < 140f) return Region.Mountains;
        if (label.Y > 55f) return Region.Forest;
        return Region.Plains;
    }

    public static void Build(SceneObject mapObject, MapAsset map, MapLabels labels)
    {
        SceneObject scenery = mapObject.CreateChild("Scenery");
        labels.AddCloseUp(scenery);
        for (int s = 0; s < map.States.Length; s++)
        {
            StateAsset asset = map.States[s];
            Mesh? props = PropsOf(asset);
            if (props is null) continue;
            SceneObject obj = scenery.CreateChild("Props_" + asset.Name);
            obj.Layer = Layers.Default;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Static = true;
            renderer.Mesh = props;
            renderer.SharedMaterial = Props;
        }
        foreach (CityAsset city in map.Cities ?? [])
        {
            Vector2 p = MapAssetLoader.Ground(city.Position);
            SceneObject obj = scenery.CreateChild("City_" + city.Name, new Vector3(p.X, MapLook.CoverHeight, p.Y));
            obj.Layer = Layers.Default;
            SceneObject dot = obj.CreateChild("Dot");
            dot.Node.LocalScale = new Vector3(CityDotSize, 0.08f, CityDotSize);
            var renderer = dot.AddComponent<MeshRenderer>();
            renderer.Static = true;
            renderer.Mesh = Dot;
            renderer.SharedMaterial = DotMaterial;
            SceneObject name = obj.CreateChild("Name", new Vector3(0f, 0.3f, 0.9f));
            name.Layer = Layers.Default;
            var text = name.AddComponent<WorldText>();
            text.Text = city.Name;
            text.Size = CityLabelSize;
            text.Color = Theme.Ink;
            text.Halo = Theme.Paper;
            text.AlwaysOnTop = true;
            text.MinPixelSize = Theme.MinScreenTextPixels;
            text.Alignment = TextAlignment.LowerCenter;
        }
    }

    /// <summary>The state's props as one mesh in world space, or null for a state too small for any.</summary>
    private static Mesh? PropsOf(StateAsset asset)
    {
        var rings = asset.Polygons.Select(p => MapAssetLoader.Ring(p.Outer)).ToArray();
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float area = 0f;
        foreach (Vector2[] ring in rings)
        {
            foreach (Vector2 v in ring)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            area += MathF.Abs(SignedArea(ring));
        }
        int count = Math.Clamp((int)(area / 1000f * PropsPerArea), MinProps, MaxProps);
        if (area < 40f) return null;
        Region region = RegionOf(MapAssetLoader.Ground(asset.LabelPoint));
        Vector2 label = MapAssetLoader.Ground(asset.LabelPoint);
        var builder = new MeshBuilder();
        uint seed = (uint)(asset.Index * 7919 + 17);
        int placed = 0;
        for (int attempt = 0; attempt < count * 12 && placed < count; attempt++)
        {
            var p = new Vector2(min.X + (max.X - min.X) * Next(ref seed), min.Y + (max.Y - min.Y) * Next(ref seed));
            // Clear of the label and its price, and inside the state.
            if (Vector2.Distance(p, label) < 6f || !Inside(rings, p)) continue;
            AddProp(builder, region, new Vector3(p.X, 0f, p.Y), 1.3f + 0.8f * Next(ref seed), Next(ref seed));
            placed++;
        }
        return placed == 0 ? null : builder.ToMesh("props-" + asset.Name);
    }

    private static void AddProp(MeshBuilder b, Region region, Vector3 at, float size, float variant)
    {
        Matrix4x4 Place(Vector3 scale, Vector3 offset) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + offset);
        switch (region)
        {
            case Region.Forest:
                // A small stand of pines.
                for (int i = 0; i < 3; i++)
                {
                    var o = new Vector3(MathF.Cos(i * 2.1f + variant * 6f) * 0.7f * size, 0f, MathF.Sin(i * 2.1f + variant * 6f) * 0.7f * size);
                    float h = size * (1.1f + 0.3f * i);
                    b.Append(Post, Place(new Vector3(0.12f, 0.3f * h, 0.12f), o), Trunk);
                    b.Append(Cone, Place(new Vector3(0.7f * size, h, 0.7f * size), o + new Vector3(0, 0.25f * h, 0)), Pine);
                }
                break;
            case Region.Mountains:
                {
                    float h = size * (1.6f + variant);
                    b.Append(Pyramid, Place(new Vector3(2.2f * size, h, 2.2f * size), Vector3.Zero), Rock);
                    b.Append(Pyramid, Place(new Vector3(0.75f * size, h * 0.34f, 0.75f * size), new Vector3(0, h * 0.66f, 0)), Snow);
                    break;
                }
            case Region.Desert:
                if (variant < 0.5f)
                {
                    b.Append(Block, Place(new Vector3(2.2f * size, 0.7f * size, 1.4f * size), new Vector3(0, 0.35f * size, 0)), Mesa);
                }
                else
                {
                    b.Append(Post, Place(new Vector3(0.22f, 1.1f * size, 0.22f), Vector3.Zero), Cactus);
                    b.Append(Post, Place(new Vector3(0.16f, 0.45f * size, 0.16f), new Vector3(0.22f, 0.35f * size, 0)), Cactus);
                }
                break;
            default:
                // A round-topped tree now and then on the plains.
                b.Append(Post, Place(new Vector3(0.12f, 0.5f * size, 0.12f), Vector3.Zero), Trunk);
                b.Append(Cone, Place(new Vector3(0.9f * size, 0.9f * size, 0.9f * size), new Vector3(0, 0.4f * size, 0)), Leaf);
                break;
        }
    }

    /// <summary>A number in [0, 1) from a small xorshift: the same props every time the map is built.</summary>
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    private static float SignedArea(Vector2[] ring)
    {
        float sum = 0f;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++) sum += ring[j].X * ring[i].Y - ring[i].X * ring[j].Y;
        return sum * 0.5f;
    }

    private static bool Inside(Vector2[][] rings, Vector2 p)
    {
        foreach (Vector2[] ring in rings)
        {
            bool inside = false;
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            {
                if ((ring[i].Y > p.Y) != (ring[j].Y > p.Y) && p.X < (ring[j].X - ring[i].X) * (p.Y - ring[i].Y) / (ring[j].Y - ring[i].Y) + ring[i].X) inside = !inside;
            }
            if (inside) return true;
        }
        return false;
    }
}
