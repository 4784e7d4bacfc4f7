using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Where "Main" meets the map camera rig (camera, tap routing, hand follower) and the canvas.</summary>
internal static class LevelSeams
{
    /// <summary>The map camera under <paramref name="parent"/>, with its clamps and poses from the map
    /// asset (the rig's own defaults when there is no map), and the input routing beside it.</summary>
    public static SceneObject BuildMapCamera(World world, Node? parent, CameraAsset? asset) =>
        MapCameraRig.Build(world, parent, Settings(asset));

    /// <summary>The camera settings the map asset gives.</summary>
    public static MapCameraSettings Settings(CameraAsset? asset)
    {
        if (asset is null) return new MapCameraSettings();
        float[] r = asset.Standart.Rotation;
        var rotation = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
        return new MapCameraSettings
        {
            HorizontalClamp = MapAssetLoader.Ground(asset.HorizontalClamp),
            VerticalClamp = MapAssetLoader.Ground(asset.VerticalClamp),
            Position = MapAssetLoader.World(asset.StartPosition),
            Rotation = rotation,
            FieldOfView = asset.Standart.FieldOfView,
            StandartPosition = MapAssetLoader.World(asset.Standart.Position),
            StandartRotation = rotation,
        };
    }

    /// <summary>The canvas with the money label and the loading screen.</summary>
    public static SceneObject BuildCanvas(World world) => MainCanvas.Build(world);
}
