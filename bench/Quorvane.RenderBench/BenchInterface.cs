using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.RenderBench;

/// <summary>The interface part of the loaded scene: a grid of rounded tiles, each with a label, and
/// some of them meters whose fill changes every frame.</summary>
internal static class BenchInterface
{
    public static void Build(World world, int elements)
    {
        Canvas canvas = UIBuild.ScreenCanvas(world, "Interface", new Vector2(1280, 720));
        int tiles = elements / 2;
        int columns = 25;
        for (int i = 0; i < tiles; i++)
        {
            int x = i % columns, y = i / columns;
            UIImage tile = UIBuild.Image(canvas.SceneObject, "Tile" + i, new Vector2(8 + x * 50, 8 + y * 34), new Vector2(46, 30),
                new Color(0.1f + 0.03f * (i % 20), 0.2f, 0.35f, 0.85f));
            tile.CornerRadius = 6;
            if (i % 3 == 0) tile.FillMethod = ImageFillMethod.Horizontal;
            UILabel label = UIBuild.Label(tile.SceneObject, "Label", "$" + (i * 37 % 1000) + "k", 14);
            label.Color = Color.White;
        }
        canvas.SceneObject.AddComponent<BenchMeters>();
    }
}

/// <summary>Moves the fill of every filled tile each frame, as meters do.</summary>
internal sealed class BenchMeters : Component
{
    private readonly List<UIImage> images = new();

    protected override void OnStart() => SceneObject.GetComponents(images);

    protected override void OnFrame()
    {
        if (images.Count == 0) images.AddRange(SceneObject.GetComponentsInChildren<UIImage>());
        float t = W.Time.Time;
        for (int i = 0; i < images.Count; i++)
        {
            if (images[i].FillMethod != ImageFillMethod.None) images[i].FillAmount = 0.5f + 0.5f * MathF.Sin(t * 2f + i);
        }
    }
}
