using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The pool of the driving scene's road parts, by type and part index. Set up when its object is
/// created; reached only through <c>GetScenePart</c> and <c>ReturnScenePart</c>.
/// </summary>
public sealed class ScenePartSpawner : IndexedSpawner<ScenePartType, ScenParts, ScenPartsPool, DrivingScenePart>
{
    public const string ParentObjectName = "ScenePartsParent";

    public ScenParts[] sceneParts = [];
    [NotCloned] public SceneObject? scenePartsParent;
    [NotCloned] public List<ScenPartsPool> actives = new();
    [NotCloned] public List<ScenPartsPool> pooleds = new();

    protected override void OnCreate()
    {
        SetUp();
        ActionManager.GetScenePart += GetItem;
        ActionManager.ReturnScenePart += ReturnPool;
    }

    /// <summary>A road part of <paramref name="type"/>, index <paramref name="partIndex"/> (any when
    /// negative), at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public DrivingScenePart? GetItem(ScenePartType type, int partIndex, Vector3 position, Node? parent) => Take(type, partIndex, position, parent);

    /// <summary>Parks <paramref name="obj"/> in the idle list of (<paramref name="type"/>, <paramref name="partIndex"/>).</summary>
    public void ReturnPool(SceneObject obj, ScenePartType type, int partIndex) => Put(obj, type, partIndex);

    protected override string ParentName => ParentObjectName;
    protected override ScenParts[] Entries => sceneParts;
    protected override List<ScenPartsPool> ActiveTable => actives;
    protected override List<ScenPartsPool> IdleTable => pooleds;
    protected override SceneObject? ParentObject { get => scenePartsParent; set => scenePartsParent = value; }
    protected override ScenPartsPool NewSlot(ScenePartType kind, int index) => new(kind, index);
    protected override void SetIndex(DrivingScenePart component, int index) => component.PartIndex = index;
}
