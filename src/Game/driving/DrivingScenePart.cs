using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// One straight piece of the driving scene's highway, handed out by the road-part pool. It decorates
/// itself once with railings and trees from the decoration pool, evenly between its point pairs, and a
/// countryside part puts up a highway sign about every other time it is placed.
/// </summary>
public class DrivingScenePart : Component
{
    public const int RailingsPerRow = 25;
    public const int TreesPerRow = 30;

    /// <summary>Percent chance that a countryside part carries a sign when placed.</summary>
    public const float SignChance = 50f;

    /// <summary>A sign stands a whole number of units ahead of the part's origin, below this.</summary>
    public const int SignReach = 78;

    public ScenePartType scenePartType = ScenePartType.Land;
    /// <summary>The template's index within its type; set by the road-part pool.</summary>
    public int partIndex;
    [NotCloned] public SceneObject? activeSign;
    public Node? nextScenePartPoint;
    public Node[] firstRailingPoints = [];
    public Node[] lastRailingPoints = [];
    public Node[] firstTreePoints = [];
    public Node[] lastTreePoints = [];
    [NotCloned] public PrefabManager? prefabManager;
    // The driving scene's signs, when the part stands in one: its signs are kept there between placements.
    [NotCloned] private SignRack? signs;
    [NotCloned] private bool decorated;

    public int PartIndex
    {
        get => partIndex;
        set => partIndex = value;
    }

    public Node? NextScenePartPoint => nextScenePartPoint;

    protected override void OnStart() => Decorate();

    /// <summary>Places the part's railings and trees. Decorations stay with the part through every later
    /// pool cycle, so this does something once per instance: before its first frame, or earlier when
    /// the road's pool is made ready.</summary>
    public void Decorate()
    {
        if (decorated) return;
        decorated = true;
        if (firstRailingPoints.Length >= 1 && lastRailingPoints.Length >= 1)
            PlaceObjectsBetweenPoints(firstRailingPoints[0], lastRailingPoints[0], RailingsPerRow, PoolType.Railing);
        if (firstRailingPoints.Length >= 2 && lastRailingPoints.Length >= 2)
            PlaceObjectsBetweenPoints(firstRailingPoints[1], lastRailingPoints[1], RailingsPerRow, PoolType.Railing);
        if (firstTreePoints.Length >= 1 && lastTreePoints.Length >= 1)
            PlaceObjectsBetweenPoints(firstTreePoints[0], lastTreePoints[0], TreesPerRow, PoolType.SlimTree);
        if (firstTreePoints.Length >= 2 && lastTreePoints.Length >= 2)
            PlaceObjectsBetweenPoints(firstTreePoints[1], lastTreePoints[1], TreesPerRow, PoolType.SlimTree);
    }

    /// <summary>Called each time the part is taken from the pool and placed.</summary>
    public void Initialize()
    {
        prefabManager ??= VornManagers.Instance.PrefabManager;
        signs = SceneObject.GetComponentInParent<DrivingManager>()?.Signs;
        if (scenePartType == ScenePartType.Land) SpawnSign();
    }

    /// <summary>Called just before the part goes back to the pool: its sign comes down.</summary>
    public void OnReturningPool()
    {
        if (activeSign is null) return;
        if (signs is not null) signs.Put(activeSign);
        else activeSign.Destroy();
        activeSign = null;
    }

    /// <summary>
    /// Puts <paramref name="numberOfObjects"/> objects of <paramref name="poolType"/> evenly from A to B,
    /// the first on A and the last on B, as children of the part. A tree row mixes the two kinds of
    /// tree, each turned at random about the vertical; anything else keeps the world orientation.
    /// </summary>
    public void PlaceObjectsBetweenPoints(Node pointA, Node pointB, int numberOfObjects, PoolType poolType)
    {
        Vector3 a = pointA.Position;
        Vector3 b = pointB.Position;
        float distance = Vector3.Distance(a, b);
        Vector3 direction = distance < 0.00001f ? Vector3.Zero : (b - a) / distance;
        // One object stands on A; more share the distance between them.
        float step = numberOfObjects > 1 ? distance / (numberOfObjects - 1) : 0f;
        for (int i = 0; i < numberOfObjects; i++)
        {
            Vector3 position = pointA.Position + direction * (step * i);
            PoolType type = poolType;
            Vector3 euler = Vector3.Zero;
            if (poolType is PoolType.SlimTree or PoolType.WiderTree)
            {
                type = GameRandom.Current.NextSingle() * 100f < 50f ? PoolType.SlimTree : PoolType.WiderTree;
                euler = new Vector3(0f, GameRandom.Current.Next(0, 360), 0f);
            }
            SceneObject? item = ActionManager.GetItemFromPool.Raise(type, position, null);
            if (item is null) continue;
            item.Node.SetParent(Node, keepWorldPlacement: true);
            item.Node.Rotation = NodeMath.FromEulerDegrees(euler);
        }
    }

    /// <summary>About every other time, a random highway sign somewhere along the part.</summary>
    public void SpawnSign()
    {
        if (activeSign is not null) return;
        if (GameRandom.Current.NextSingle() * 100f >= SignChance) return;
        if (prefabManager is null) return;
        SceneObject? sign = signs is not null ? signs.Take(prefabManager, Node) : prefabManager.GetStateSign(Node, HighwaySignType.RandomSign);
        if (sign is null) return;
        activeSign = sign;
        sign.Node.Position = Node.Position + new Vector3(0f, 0f, GameRandom.Current.Next(0, SignReach));
    }
}
