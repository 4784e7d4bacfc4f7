using System.Numerics;
using System.Reflection;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The game's event hub: one static list per channel, through which components, settings assets and
/// helpers talk without holding references to one another.
/// <para>Subscribe with <c>ActionManager.SetMoney += OnSetMoney;</c>, unsubscribe with <c>-=</c>
/// (removes the last equal entry), assign with <c>ActionManager.GameData = new(() => record);</c>
/// (replaces the whole list) and raise with <c>ActionManager.SetMoney.Raise(-price);</c>. A lookup
/// raise yields the last entry's answer, or no object / false when nobody answers.</para>
/// <para>Main thread only. Entries do not keep their targets alive in any useful sense: every entry
/// is dropped wholesale by <see cref="ClearActionManagerData"/> before the level is reloaded.</para>
/// </summary>
public static class ActionManager
{
    public static Lookup<PoolType, Vector3, Node?, SceneObject?> GetItemFromPool { get; set; } = Lookup<PoolType, Vector3, Node?, SceneObject?>.Empty;

    public static Channel<SceneObject, PoolType> ReturnItemToPool { get; set; } = Channel<SceneObject, PoolType>.Empty;

    public static Lookup<ParticleType, Vector3, Node?, SceneObject?> GetParticle { get; set; } = Lookup<ParticleType, Vector3, Node?, SceneObject?>.Empty;

    /// <summary>(particle, type, delay in seconds).</summary>
    public static Channel<SceneObject, ParticleType, float> ReturnParticleToPool { get; set; } = Channel<SceneObject, ParticleType, float>.Empty;

    public static Lookup<EconomyData?> RemooteEconomyData { get; set; } = Lookup<EconomyData?>.Empty;

    /// <summary>(panel, active): a panel finished opening or closing.</summary>
    public static Channel<SceneObject, bool> PanelActived { get; set; } = Channel<SceneObject, bool>.Empty;

    public static Channel<TutorialStepType> UpdateTutorialStep { get; set; } = Channel<TutorialStepType>.Empty;

    /// <summary>(minZoom, defaultMin, maxZoom, defaultMax): a true flag takes the camera's own limit.</summary>
    public static Channel<float, bool, float, bool> SetZoomRange { get; set; } = Channel<float, bool, float, bool>.Empty;

    /// <summary>Write the saved game now.</summary>
    public static Channel UpdateData { get; set; } = Channel.Empty;

    /// <summary>The one in-memory saved game; assigned, not added to.</summary>
    public static Lookup<GameData?> GameData { get; set; } = Lookup<GameData?>.Empty;

    public static Channel<GameData> DataReaded { get; set; } = Channel<GameData>.Empty;

    public static Channel<UpgradeType> UpgradePlayer { get; set; } = Channel<UpgradeType>.Empty;

    /// <summary>Adds the signed amount to the player's money (negative to spend).</summary>
    public static Channel<float> SetMoney { get; set; } = Channel<float>.Empty;

    public static Lookup<bool> AnyPanelActive { get; set; } = Lookup<bool>.Empty;

    /// <summary>Assigned by the map camera and the tutorial.</summary>
    public static Lookup<bool> CanMoveCamera { get; set; } = Lookup<bool>.Empty;

    public static Lookup<bool> CameraIsMoving { get; set; } = Lookup<bool>.Empty;

    public static Lookup<bool> CameraIsZooming { get; set; } = Lookup<bool>.Empty;

    public static Channel<Vehicle> CargoDelivered { get; set; } = Channel<Vehicle>.Empty;

    /// <summary>(withCargo) → any company truck on the road.</summary>
    public static Lookup<bool, Vehicle?> GetAnyMovingVehicle { get; set; } = Lookup<bool, Vehicle?>.Empty;

    public static Channel<StateController> StateActived { get; set; } = Channel<StateController>.Empty;

    /// <summary>(vehicle, type, vehicleIndex).</summary>
    public static Channel<SceneObject, VehicleType, int> ReturnVehicle { get; set; } = Channel<SceneObject, VehicleType, int>.Empty;

    /// <summary>(type, vehicleIndex, position, parent); index -1 picks any template of the type.</summary>
    public static Lookup<VehicleType, int, Vector3, Node?, Vehicle?> GetVehicle { get; set; } = Lookup<VehicleType, int, Vector3, Node?, Vehicle?>.Empty;

    /// <summary>(part, type, partIndex).</summary>
    public static Channel<SceneObject, ScenePartType, int> ReturnScenePart { get; set; } = Channel<SceneObject, ScenePartType, int>.Empty;

    /// <summary>(type, scenePartIndex, position, parent).</summary>
    public static Lookup<ScenePartType, int, Vector3, Node?, DrivingScenePart?> GetScenePart { get; set; } = Lookup<ScenePartType, int, Vector3, Node?, DrivingScenePart?>.Empty;

    /// <summary>(target, axis); no target means the camera's previous target.</summary>
    public static Channel<Node?, CameraAxisType> SetCameraTarget { get; set; } = Channel<Node?, CameraAxisType>.Empty;

    public static Lookup<StateController?> GetMainState { get; set; } = Lookup<StateController?>.Empty;

    /// <summary>(excluded) → a random opened state other than the excluded one.</summary>
    public static Lookup<StateController?, StateController?> GetRandomState { get; set; } = Lookup<StateController?, StateController?>.Empty;

    public static Channel<Vehicle> AddWaitingVehicle { get; set; } = Channel<Vehicle>.Empty;

    public static Channel<bool> AnyStateChoising { get; set; } = Channel<bool>.Empty;

    /// <summary>Assigned by the canvas, which then adds its pointer test: the pointer test answers.</summary>
    public static Lookup<bool> IsMouseOverUI { get; set; } = Lookup<bool>.Empty;

    /// <summary>(vehicle, complated).</summary>
    public static Channel<Vehicle?, bool> DrivingEnded { get; set; } = Channel<Vehicle?, bool>.Empty;

    public static Channel<SceneType, Vehicle?> ChangeScene { get; set; } = Channel<SceneType, Vehicle?>.Empty;

    public static Channel<SceneType, Vehicle?> SceneChanged { get; set; } = Channel<SceneType, Vehicle?>.Empty;

    /// <summary>(field of view in degrees) for the map camera to tween to.</summary>
    public static Channel<float> SetCamFow { get; set; } = Channel<float>.Empty;

    public static Channel GetNewDrivingScenePart { get; set; } = Channel.Empty;

    public static Channel<float> SetEarningMoney { get; set; } = Channel<float>.Empty;

    public static Channel<DrivingCameraType> SetCameraType { get; set; } = Channel<DrivingCameraType>.Empty;

    public static Channel SpawnNewVehicle { get; set; } = Channel.Empty;

    /// <summary>
    /// Empties every channel: each static slot this class declares, whatever its visibility, is set to
    /// its type's empty list. Called right before the level is reloaded.
    /// </summary>
    public static void ClearActionManagerData()
    {
        foreach (FieldInfo slot in Slots)
        {
            slot.SetValue(null, EmptyOf(slot.FieldType));
        }
    }

    private static FieldInfo[] Slots => slots ??= typeof(ActionManager).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => !f.IsInitOnly && !f.IsLiteral && IsChannelType(f.FieldType))
        .ToArray();

    private static FieldInfo[]? slots;

    private static bool IsChannelType(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HubChannel<>)) return true;
        }
        return false;
    }

    private static object? EmptyOf(Type channelType) =>
        channelType.GetField("Empty", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
}
