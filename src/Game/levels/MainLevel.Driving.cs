using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The configured values of the driving scene's player truck and camera.</summary>
public static class DrivingRig
{
    /// <summary>Where the player truck starts, relative to the driving scene: in the second lane from
    /// the left, a little into the first part.</summary>
    public static readonly Vector3 TruckStart = new(RoadLook.LaneCentre(1), 0f, 14f);

    /// <summary>The player truck's trigger volume: a little inside the truck's footprint, so that a
    /// truck keeping to its lane passes the traffic beside it.</summary>
    public static readonly Vector3 TriggerSize = new(1.5f, 2.4f, 6.6f);
    public static readonly Vector3 TriggerCentre = new(0f, 1.2f, -1.7f);

    public const float FieldOfView = 62f;
    // Just past the end of the fog: what lies further is drawn in the fog colour anyway.
    public const float FarClip = RoadLook.FogEnd + 15f;
}

public static partial class MainLevel
{
    /// <summary>The driving scene under <paramref name="level"/>: its manager with the lanes and the first
    /// part's point, the player truck with the driving camera and the cab of
    /// the first-person view. Hidden until a drive starts.</summary>
    public static DrivingManager BuildDrivingScene(SceneObject level)
    {
        World world = level.World!;
        FogSettings fog = world.Rendering.Fog;
        fog.Color = RoadLook.Fog;
        fog.Start = RoadLook.FogStart;
        fog.End = RoadLook.FogEnd;

        SceneObject scene = level.CreateChild("DrivingScene", RoadLook.SceneOrigin);
        var manager = scene.AddComponent<DrivingManager>();
        manager.firstPartPoint = scene.CreateChild("FirstPartPoint").Node;
        manager.scenePartsParent = scene.CreateChild("SceneParts").Node;
        for (int lane = 0; lane < RoadLook.LaneCount; lane++)
            manager.lanePositions.Add(scene.CreateChild("Lane" + lane, new Vector3(RoadLook.LaneCentre(lane), 0f, 0f)).Node);
        manager.playerController = BuildPlayerTruck(scene);
        scene.CreateChild(nameof(DriveShortcut)).AddComponent<DriveShortcut>();
        return manager;
    }

    private static PlayerController BuildPlayerTruck(SceneObject scene)
    {
        SceneObject truck = scene.CreateChild("PlayerTruck", DrivingRig.TruckStart);
        truck.Layer = Layers.Player;
        truck.AddComponent<RigidBody>();
        var trigger = truck.AddComponent<BoxCollider>();
        trigger.Size = DrivingRig.TriggerSize;
        trigger.Center = DrivingRig.TriggerCentre;
        trigger.IsTrigger = true;

        SceneObject cab = truck.CreateChild("FpsTruckModel");
        SceneObject interior = CabInterior(cab, out Node wheel);

        SceneObject cameraObject = truck.CreateChild("DrivingCamera");
        cameraObject.Layer = Layers.Default;
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = DrivingRig.FieldOfView;
        camera.FarClip = DrivingRig.FarClip;
        camera.ClearColor = RoadLook.Fog;
        camera.CullingMask = RoadLook.CameraMask;

        var controller = truck.AddComponent<PlayerController>();
        controller.fpsTruckModel = cab.Node;
        var movement = truck.AddComponent<PlayerMovement>();
        truck.AddComponent<DrivingSounds>();
        movement.driverCameraTransform = cameraObject.Node;
        movement.steeringWheel = wheel;
        movement.cabInterior = interior;
        cameraObject.Node.SetLocalPositionAndRotation(movement.trpCameraOffset, NodeMath.FromEulerDegrees(movement.trpCameraRotation));
        truck.SetActive(false);
        return controller;
    }

    // The dashboard, the pillars and the steering wheel around the first-person camera.
    private static SceneObject CabInterior(SceneObject cab, out Node wheel)
    {
        SceneObject interior = cab.CreateChild("Interior");
        new ModelKit()
            .Box(new Vector3(0f, 1.45f, 1.3f), new Vector3(1.9f, 0.3f, 0.5f), Color.FromHex("#2B2F36"))
            .Box(new Vector3(0f, 1.61f, 1.13f), new Vector3(1.9f, 0.04f, 0.2f), Color.FromHex("#3A3F47"))
            .Box(new Vector3(-0.98f, 1.85f, 1.5f), new Vector3(0.08f, 1.1f, 0.08f), Color.FromHex("#2B2F36"))
            .Box(new Vector3(0.98f, 1.85f, 1.5f), new Vector3(0.08f, 1.1f, 0.08f), Color.FromHex("#2B2F36"))
            .Box(new Vector3(0f, 2.42f, 1.5f), new Vector3(2.04f, 0.08f, 0.1f), Color.FromHex("#2B2F36"))
            .AttachTo(interior, "Dashboard");
        SceneObject column = interior.CreateChild("SteeringColumn", new Vector3(-0.3f, 1.62f, 1.0f));
        column.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * NodeMath.Deg2Rad);
        SceneObject steering = column.CreateChild("SteeringWheel");
        // A rim of short segments round the column (in its x/z plane), two spokes and a red hub.
        var rim = new ModelKit();
        const int segments = 14;
        const float radius = 0.23f;
        for (int i = 0; i < segments; i++)
        {
            float angle = i * MathF.Tau / segments;
            var at = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            rim.Box(at, new Vector3(0.05f, 0.05f, 2f * MathF.PI * radius / segments + 0.01f), Color.FromHex("#1E2126"), -angle * NodeMath.Rad2Deg);
        }
        rim.Box(new Vector3(0f, 0.01f, 0f), new Vector3(2f * radius, 0.03f, 0.05f), Color.FromHex("#4A4F57"))
            .Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.12f, 0.05f, 0.12f), Color.FromHex("#C0392B"))
            .AttachTo(steering, "Wheel");
        interior.SetActive(false);
        wheel = steering.Node;
        return interior;
    }
}
