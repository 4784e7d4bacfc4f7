using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The configured values of the map camera, with the defaults the map was laid out for.</summary>
public sealed class MapCameraSettings
{
    /// <summary>(low, high) of the camera's x while dragging.</summary>
    public Vector2 HorizontalClamp { get; init; } = new(-190f, 305f);

    /// <summary>(low, high) of the camera's z while dragging.</summary>
    public Vector2 VerticalClamp { get; init; } = new(-270f, 270f);

    /// <summary>Where the camera stands when the level is built.</summary>
    public Vector3 Position { get; init; } = new(70f, 60f, -28f);

    /// <summary>The camera's rotation when the level is built (looking 60 degrees down).</summary>
    public Quaternion Rotation { get; init; } = NodeMath.FromEulerDegrees(new Vector3(60f, 0f, 0f));

    /// <summary>Vertical field of view when the level is built, in degrees.</summary>
    public float FieldOfView { get; init; } = 60f;

    /// <summary>Nearest distance drawn: nothing comes closer than some tens of units to the map
    /// camera, and a near plane well away from the eye keeps flat things on the land from flickering.</summary>
    public float NearClip { get; init; } = 2f;

    public float MinZoom { get; init; } = 40f;

    public float MaxZoom { get; init; } = 140f;

    /// <summary>The map mode's pose: its position is the offset from a state the camera is sent to.</summary>
    public Vector3 StandartPosition { get; init; } = new(0f, 60f, -34.641f);

    /// <summary>The map mode's rotation; null takes <see cref="Rotation"/>.</summary>
    public Quaternion? StandartRotation { get; init; }

    /// <summary>The follow mode's offset from the followed truck.</summary>
    public Vector3 FocusOffset { get; init; } = new(0f, 14f, -8f);

    /// <summary>How much ground, in world units from the bottom of the view to its top, the follow mode
    /// shows around a truck: the truck and the roads about it, not one truck filling the screen.</summary>
    public const float FocusViewHeight = 26f;

    /// <summary>The offset along <paramref name="direction"/> (from the truck to the camera) at which a
    /// view of <paramref name="fieldOfView"/> degrees shows <see cref="FocusViewHeight"/> of ground.</summary>
    public static Vector3 FocusOffsetFor(Vector3 direction, float fieldOfView)
    {
        float half = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        return Vector3.Normalize(direction) * (FocusViewHeight / (2f * half));
    }

    /// <summary>The follow mode's rotation (it turns to look at the truck anyway).</summary>
    public Quaternion FocusRotation { get; init; } = NodeMath.FromEulerDegrees(new Vector3(60f, 0f, 0f));

    /// <summary>Half the height of the interface camera's view, in world units: the scale of the
    /// surface the hand follower is projected onto.</summary>
    public float UiOrthographicSize { get; init; } = 12f;

    /// <summary>Layers of the colliders a tap can reach.</summary>
    public int TapLayerMask { get; init; } = (1 << Layers.State) | (1 << Layers.Default);
}

/// <summary>
/// Builds the map's cameras and input: the perspective main camera with <see cref="CameraMovement"/>
/// (the returned object), the orthographic interface camera that <see cref="ObjectManager"/> hands out,
/// the tap routing and the hand follower. Meant to be called inside the level's build batch.
/// </summary>
public static class MapCameraRig
{
    /// <summary>Where the interface camera stands, far below the map, with the hand's surface in front of it.</summary>
    public static readonly Vector3 UiCameraPosition = new(0f, -1000f, 0f);

    public static SceneObject Build(World world, Node? parent, MapCameraSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);

        SceneObject cameraObject = Create(world, parent, "MapCamera");
        cameraObject.Layer = Layers.Default;
        cameraObject.Node.Position = settings.Position;
        cameraObject.Node.Rotation = settings.Rotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = settings.FieldOfView;
        camera.NearClip = settings.NearClip;
        camera.FarClip = 2000f;
        camera.CullingMask = Layers.Everything & ~(1 << Layers.UI);

        var movement = cameraObject.AddComponent<CameraMovement>();
        movement.minZoom = settings.MinZoom;
        movement.maxZoom = settings.MaxZoom;
        movement.horizontalClampValues = settings.HorizontalClamp;
        movement.verticalClampValues = settings.VerticalClamp;
        movement.cameraAxes.Add(new CameraAxis { axisType = CameraAxisType.Standart, position = settings.StandartPosition, rotation = settings.StandartRotation ?? settings.Rotation });
        movement.cameraAxes.Add(new CameraAxis { axisType = CameraAxisType.FocusTarget, position = settings.FocusOffset, rotation = settings.FocusRotation });

        Camera uiCamera = EnsureUiCamera(world, parent, settings);

        SceneObject input = Create(world, parent, "Input");
        input.AddComponent<InputController>().layerMask = settings.TapLayerMask;

        BuildHand(world, parent, uiCamera);
        return cameraObject;
    }

    /// <summary>The level's interface camera: the one its object manager already holds, or a new one
    /// set on the object manager (made when the level has none). Either way it takes the settings'
    /// half height, since the hand is projected through it.</summary>
    private static Camera EnsureUiCamera(World world, Node? parent, MapCameraSettings settings)
    {
        ObjectManager objects = FindObjectManager(world) ?? world.CreateObject(nameof(ObjectManager)).AddComponent<ObjectManager>();
        if (objects.OrthoCamera is { } existing)
        {
            existing.Orthographic = true;
            existing.OrthographicSize = settings.UiOrthographicSize;
            return existing;
        }

        SceneObject obj = Create(world, parent, "UICamera");
        obj.Layer = Layers.UI;
        obj.Node.Position = UiCameraPosition;
        obj.Node.Rotation = Quaternion.Identity;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = settings.UiOrthographicSize;
        camera.CullingMask = 1 << Layers.UI;
        camera.ClearsColor = false;
        camera.Depth = 10f;
        objects.OrthoCamera = camera;
        return camera;
    }

    private static ObjectManager? FindObjectManager(World world)
    {
        // The level is still being built: its components wait for creation, so look through the tree.
        IReadOnlyList<SceneObject> roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed && roots[i].GetComponentInChildren<ObjectManager>(includeInactive: true) is { } found) return found;
        }
        return null;
    }

    private static void BuildHand(World world, Node? parent, Camera uiCamera)
    {
        // The hand is projected onto a plate in front of the interface camera, on its own layer.
        SceneObject surface = uiCamera.SceneObject.CreateChild("HandSurface", new Vector3(0f, 0f, 10f));
        surface.Layer = Layers.UI;
        surface.AddComponent<BoxCollider>().Size = new Vector3(200f, 200f, 0.1f);

        SceneObject canvasObject = Create(world, parent, "HandCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        UIRect handRect = UIBuild.Rect(canvasObject, "Hand", Vector2.Zero, Vector2.Zero, new Vector2(0.3f, 0.9f), new Vector2(-200f, -200f), new Vector2(72f, 72f));
        var hand = handRect.SceneObject.AddComponent<UIImage>();
        hand.Sprite = Theme.Icons.Hand;
        hand.PreserveAspect = true;
        // The hand never takes a press: it sits under the pointer all the time.
        hand.RaycastTarget = false;

        var follower = canvasObject.AddComponent<CPIMouseFollower>();
        follower.handModel = hand;
        follower.layerMask = 1 << Layers.UI;
    }

    private static SceneObject Create(World world, Node? parent, string name) =>
        parent is null ? world.CreateObject(name) : parent.SceneObject.CreateChild(name);
}
