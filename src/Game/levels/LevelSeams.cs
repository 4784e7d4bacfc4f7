using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Where "Main" meets the map camera, the input routing and the canvas. Until their builders are in,
/// a plain camera at the map's start pose and a minimal money keeper stand in for them.
/// </summary>
internal static class LevelSeams
{
    /// <summary>The map camera under <paramref name="parent"/>, posed from the map asset.</summary>
    public static SceneObject BuildMapCamera(World world, Node? parent, CameraAsset? asset)
    {
        SceneObject obj = parent is null ? world.CreateObject("MapCamera") : parent.SceneObject.CreateChild("MapCamera");
        obj.Layer = Layers.Default;
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.CullingMask = Layers.Everything & ~(1 << Layers.UI);
        camera.FarClip = 2000f;
        if (asset is not null)
        {
            obj.Node.Position = MapAssetLoader.World(asset.StartPosition);
            float[] r = asset.Standart.Rotation;
            obj.Node.Rotation = new Quaternion(r[0], r[1], r[2], r[3]);
            camera.FieldOfView = asset.Standart.FieldOfView;
        }
        return obj;
    }

    /// <summary>The tap routing and the hand follower for <paramref name="camera"/>.</summary>
    public static void BuildInput(World world, Node? parent, SceneObject camera)
    {
    }

    /// <summary>The canvas with the money label and the loading screen.</summary>
    public static SceneObject BuildCanvas(World world)
    {
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<MoneyKeeper>();
        return canvas;
    }

    /// <summary>Keeps the one money path working until the canvas is in: adds each amount to the saved
    /// money and saves; starts the game once the loading time has passed.</summary>
    private sealed class MoneyKeeper : Component
    {
        protected override void OnCreate() => ActionManager.SetMoney += OnSetMoney;

        protected override void OnStart() => Run.After(0.45f + 3f, () => GameManager.Instance.GameStart.Raise());

        private void OnSetMoney(float amount)
        {
            if (ActionManager.GameData.Raise() is not { } data) return;
            data.playerData.playerMoney += amount;
            ActionManager.UpdateData.Raise();
        }
    }
}
