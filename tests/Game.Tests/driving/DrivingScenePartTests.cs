/*
 * Checks what a road part puts up along itself, how its trigger asks for more road, and the shape
 * of the real templates. The row tests instantiate a bare part from PartTemplate and read the
 * railings and trees that the fixture records in Decorations. The fixture has to be started first,
 * because Start hooks up that recorder. Signs are read from the part's activeSign or requested
 * from the PrefabManager, and the trigger is called by hand while the fixture counts its requests
 * in PartRequests.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.driving;

public sealed class DrivingScenePartTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    // A bare part with the given number of railing and tree point pairs, 48 units long.
    private static SceneObject PartTemplate(int railingPairs, int treePairs, ScenePartType type = ScenePartType.Land)
    {
        SceneObject root = SceneObject.CreateDetached("TestPart");
        var part = root.AddComponent<DrivingScenePart>();
        part.scenePartType = type;
        // The first point lies at x = -6 and the second at x = 6, so two pairs line both sides; a
        // count of 0 gives an empty array and so no row.
        Node[] Points(string name, int count, float z) =>
            Enumerable.Range(0, count).Select(i => root.CreateChild(name + i, new Vector3(-6f + 12f * i, 0f, z)).Node).ToArray();
        part.firstRailingPoints = Points("RailA", railingPairs, 0f);
        part.lastRailingPoints = Points("RailB", railingPairs, 48f);
        part.firstTreePoints = Points("TreeA", treePairs, 0f);
        part.lastTreePoints = Points("TreeB", treePairs, 48f);
        return root;
    }

    /// <summary>
    /// A railing pair yields 25 items and a tree pair 30, so two of each give 50 and 60, and a part
    /// without points stays bare.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 50, 60)]
    [InlineData(1, 1, 25, 30)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 0, 50, 0)]
    public void APartDecoratesItselfOnceFromItsPointPairs(int railingPairs, int treePairs, int railings, int trees)
    {
        var drive = new DrivingFixture().Start();
        SceneObject part = drive.World.Instantiate(PartTemplate(railingPairs, treePairs), new Vector3(0f, 0f, 500f), Quaternion.Identity);
        drive.Host.Run(2);

        Assert.Equal(railings, drive.Decorations.Count(d => d.Type == PoolType.Railing));
        Assert.Equal(trees, drive.Decorations.Count(d => d.Type is PoolType.SlimTree or PoolType.WiderTree));
        Assert.All(drive.Decorations, d => Assert.Same(part.Node, d.Item.Node.Parent));

        // Taken into use again later, it keeps what it has and asks for nothing more.
        part.GetComponent<DrivingScenePart>()!.OnReturningPool();
        part.SetActive(false);
        part.SetActive(true);
        part.GetComponent<DrivingScenePart>()!.Initialize();
        drive.Host.Run(2);
        Assert.Equal(railings + trees, drive.Decorations.Count);
    }

    [Fact]
    public void ARowStandsEvenlyFromItsFirstPointToItsLast()
    {
        var drive = new DrivingFixture().Start();
        SceneObject part = drive.World.Instantiate(PartTemplate(1, 1), new Vector3(3f, 0f, 100f), Quaternion.Identity);
        drive.Host.Run(2);

        // The part stands at z = 100, so its 48 units end at 148; 25 railings with one on each end
        // point leave 24 gaps of 2 units.
        float[] railingZ = drive.Decorations.Where(d => d.Type == PoolType.Railing).Select(d => d.Item.Node.Position.Z).ToArray();
        Assert.Equal(25, railingZ.Length);
        Assert.Equal(100f, railingZ[0], 3);
        Assert.Equal(148f, railingZ[^1], 3);
        for (int i = 1; i < railingZ.Length; i++) Assert.Equal(2f, railingZ[i] - railingZ[i - 1], 3);
        Assert.All(drive.Decorations.Where(d => d.Type == PoolType.Railing), d => Assert.Equal(Quaternion.Identity, d.Item.Node.Rotation));

        // A tree row mixes both kinds, each turned by whole degrees about the vertical only.
        var trees = drive.Decorations.Where(d => d.Type != PoolType.Railing).ToArray();
        Assert.Contains(trees, t => t.Type == PoolType.SlimTree);
        Assert.Contains(trees, t => t.Type == PoolType.WiderTree);
        Assert.All(trees, t =>
        {
            Vector3 euler = t.Item.Node.EulerAngles;
            Assert.Equal(0f, euler.X, 2);
            Assert.Equal(0f, euler.Z, 2);
        });
        // Rounding absorbs the error of converting a rotation to Euler angles, so equal headings
        // count once among the 30 trees.
        Assert.True(trees.Select(t => MathF.Round(t.Item.Node.EulerAngles.Y)).Distinct().Count() > 5);
    }

    [Fact]
    public void PointsTooCloseTogetherStackTheRowOnTheFirst()
    {
        var drive = new DrivingFixture().Start();
        // Without point pairs the part puts up no rows of its own, so the five recorded items come
        // from the direct call below.
        SceneObject root = PartTemplate(0, 0);
        var part = drive.World.Instantiate(root).GetComponent<DrivingScenePart>()!;
        Node a = part.SceneObject.CreateChild("A", new Vector3(1f, 0f, 1f)).Node;
        Node b = part.SceneObject.CreateChild("B", new Vector3(1f, 0f, 1.000001f)).Node;

        part.PlaceObjectsBetweenPoints(a, b, 5, PoolType.Railing);

        Assert.Equal(5, drive.Decorations.Count);
        // The points are about a millionth of a unit apart, close but not equal. Even spacing
        // would still move the later items by a few float steps, which this comparison without
        // tolerance would catch.
        Assert.All(drive.Decorations, d => Assert.Equal(a.Position, d.Item.Node.Position));
    }

    [Theory]
    [InlineData(ScenePartType.Land, true)]
    [InlineData(ScenePartType.City, false)]
    public void OnlyCountrysidePartsPutUpASignAboutEveryOtherTime(ScenePartType type, bool signs)
    {
        var drive = new DrivingFixture().Start();
        var part = drive.World.Instantiate(PartTemplate(0, 0, type), new Vector3(0f, 0f, 200f), Quaternion.Identity).GetComponent<DrivingScenePart>()!;
        int shown = 0;
        var ahead = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            part.Initialize();
            if (part.activeSign is { } sign)
            {
                shown++;
                Assert.Same(part.Node, sign.Node.Parent);
                // The sign's distance from the part's start at z = 200. Whole numbers of this size
                // are exact in a float, so the check against the rounded value needs no tolerance.
                float k = sign.Node.Position.Z - 200f;
                Assert.InRange(k, 0f, DrivingScenePart.SignReach - 1);
                Assert.Equal(MathF.Round(k), k);
                ahead.Add(k);
                Assert.NotNull(sign.GetComponent<HighwaySign>());
            }
            // Giving the part back clears its sign, so each round starts without one and counts a
            // fresh decision.
            part.OnReturningPool();
            Assert.Null(part.activeSign);
        }
        if (signs)
        {
            // At even odds 400 rounds give about 200 signs with a standard deviation of 10, so
            // limits 60 away on either side hardly ever fail by chance.
            Assert.InRange(shown, 140, 260);
            Assert.True(ahead.Count > 30);
        }
        else Assert.Equal(0, shown);
    }

    [Fact]
    public void ASignNamesTownsOfTheOpenedStates()
    {
        var drive = new DrivingFixture().Start();
        GameData data = ActionManager.GameData.Raise()!;
        // Nevada has to be the only opened state before a sign is made, so that a town found only
        // in another state fails the check.
        data.statesManagerData.activeStates.Clear();
        data.statesManagerData.activeStates.Add(StateName.Nevada);
        SceneObject parent = drive.World.CreateObject("Parent");
        PrefabManager prefabs = VornManagers.Instance.PrefabManager!;
        foreach (HighwaySignType type in new[] { HighwaySignType.HugeSign1, HighwaySignType.HugeSign2, HighwaySignType.SmallSign, HighwaySignType.ExitSign })
        {
            SceneObject sign = prefabs.GetStateSign(parent.Node, type)!;
            drive.Host.Step();
            HighwaySign lettering = sign.GetComponent<HighwaySign>()!;
            Assert.NotEmpty(lettering.placeLines);
            // The two spaces mark the end of the name, so a place name that is merely the
            // beginning of a longer one does not match.
            Assert.All(lettering.placeLines, line => Assert.Contains(HighwayPlaces.Of(StateName.Nevada), place => line.Text.StartsWith(place + "  ", StringComparison.Ordinal)));
            Assert.Equal(type == HighwaySignType.ExitSign, lettering.exitLine is not null);
        }
    }

    [Fact]
    public void ATriggerAsksForOnePartPerEntry()
    {
        var drive = new DrivingFixture().Start();
        var trigger = new DrivingScenePartTrigger();
        PlayerController player = drive.Player;

        // A second entry without an exit in between is ignored, and the exit arms the trigger
        // again: the count goes 1, 1, 2.
        trigger.OnInteractPlayerEnter(player);
        trigger.OnInteractPlayerEnter(player);
        Assert.Equal(1, drive.PartRequests);
        trigger.OnInteractPlayerExit(player);
        trigger.OnInteractPlayerEnter(player);
        Assert.Equal(2, drive.PartRequests);
    }

    [Fact]
    public void EveryRoadPartTemplateIsOneStraightPieceWithItsTriggerInside()
    {
        var templates = RoadModels.Parts();
        Assert.Equal(2, templates.Count(t => t.Type == ScenePartType.Land));
        Assert.Equal(2, templates.Count(t => t.Type == ScenePartType.City));
        // The fixture queues returned parts by type and index, so a pair used twice would mix
        // parts of different templates.
        Assert.Equal(templates.Length, templates.Select(t => (t.Type, t.Index)).Distinct().Count());
        foreach (var (type, _, template) in templates)
        {
            var part = template.GetComponent<DrivingScenePart>()!;
            Assert.Equal(type, part.scenePartType);
            // The next part starts at this point, so an offset along z alone keeps the road
            // straight and level.
            Assert.Equal(new Vector3(0f, 0f, RoadLook.PartLength), part.NextScenePartPoint!.LocalPosition);
            Assert.Equal(2, part.firstRailingPoints.Length);
            Assert.Equal(part.firstRailingPoints.Length, part.lastRailingPoints.Length);
            Assert.NotEmpty(part.firstTreePoints);
            Assert.Equal(part.firstTreePoints.Length, part.lastTreePoints.Length);

            SceneObject trigger = template.Node.Find("Trigger")!.SceneObject;
            var box = trigger.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.NotNull(trigger.GetComponent<DrivingScenePartTrigger>());
            // Both ends of the box are checked, its centre minus and plus half its depth: a box 4
            // deep at z = 10 would reach from 8 to 12.
            float z = trigger.Node.LocalPosition.Z;
            Assert.InRange(z - box.Size.Z / 2f, 0f, RoadLook.PartLength);
            Assert.InRange(z + box.Size.Z / 2f, 0f, RoadLook.PartLength);
            // It spans the whole road, so the truck meets it in any lane.
            Assert.True(box.Size.X / 2f > RoadLook.HalfWidth + 1f);
        }
    }
}
