using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.driving;

public sealed class DrivingManagerTests : IDisposable
{
    /// <summary>
    /// The fixture subscribes to the static ActionManager, which outlives a test; xUnit disposes
    /// the class after each test, so the next one starts without those handlers.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void ADriveStartsWithSixPartsEndToEndFromTheFirstPoint()
    {
        var drive = new DrivingFixture().Start().Drive();
        DrivingManager manager = drive.Manager;

        Assert.True(manager.initialized);
        Assert.Equal(6, manager.sceneParts.Count);
        Vector3 expected = manager.firstPartPoint!.Position;
        foreach (DrivingScenePart part in manager.sceneParts)
        {
            Assert.Equal(expected.Z, part.Node.Position.Z, 3);
            Assert.Same(manager.scenePartsParent, part.Node.Parent);
            expected = part.NextScenePartPoint!.Position;
        }
        // The first stretch is one part short of its length, 3 to 6 parts of the first drive's Land.
        ScenePartType[] types = drive.PartTypes;
        // Only one change of type fits into six parts: after the shortest first stretch of 3 the
        // next needs at least 4, and 3 + 4 is already 7. With 6 Land parts the check on the rest
        // covers an empty sequence and passes.
        int first = types.TakeWhile(t => t == ScenePartType.Land).Count();
        Assert.InRange(first, 3, 6);
        Assert.All(types.Skip(first), t => Assert.Equal(ScenePartType.City, t));
        Assert.Empty(drive.Returned);
    }

    [Fact]
    public void TheFirstRequestOnlyAppendsAndEveryLaterOneReturnsTheOldest()
    {
        var drive = new DrivingFixture().Start().Drive();
        DrivingManager manager = drive.Manager;

        manager.GetNewScenePart();
        Assert.Equal(7, manager.sceneParts.Count);
        Assert.Empty(drive.Returned);

        for (int i = 0; i < 20; i++)
        {
            // Both are read before the request, since it takes the head off the list and moves the
            // second part to index 0.
            DrivingScenePart oldest = manager.sceneParts[0];
            DrivingScenePart second = manager.sceneParts[1];
            manager.GetNewScenePart();
            Assert.Equal(7, manager.sceneParts.Count);
            (SceneObject obj, ScenePartType type, int index) = drive.Returned[^1];
            Assert.Same(oldest.SceneObject, obj);
            // Given back under its own type and template index.
            Assert.Equal(oldest.scenePartType, type);
            Assert.Equal(oldest.PartIndex, index);
            Assert.Same(second, manager.sceneParts[0]);
        }
        Assert.Equal(20, drive.Returned.Count);
        // Still end to end, and world positions kept while the parent re-centres.
        for (int i = 1; i < manager.sceneParts.Count; i++)
            Assert.Equal(manager.sceneParts[i - 1].NextScenePartPoint!.Position.Z, manager.sceneParts[i].Node.Position.Z, 2);
        // The mean is taken over the parent's child nodes, not over sceneParts.
        Vector3 centre = Vector3.Zero;
        foreach (Node child in manager.scenePartsParent!.Children) centre += child.Position;
        Assert.Equal(centre.Z / manager.scenePartsParent.ChildCount, manager.scenePartsParent.Position.Z, 2);
    }

    [Fact]
    public void StretchesOfFourToSevenPartsAlternateCountryAndTown()
    {
        var drive = new DrivingFixture().Start().Drive();
        // Six starting parts plus 200 requests make 206. With at most 6 in the first run and 7 in
        // each later one, at least 28 complete runs lie between first and last, which gives both
        // extreme lengths ample chance to occur.
        for (int i = 0; i < 200; i++) drive.Manager.GetNewScenePart();

        var runs = new List<(ScenePartType Type, int Length)>();
        foreach (DrivingScenePart part in drive.Handed)
        {
            if (runs.Count > 0 && runs[^1].Type == part.scenePartType) runs[^1] = (part.scenePartType, runs[^1].Length + 1);
            else runs.Add((part.scenePartType, 1));
        }
        Assert.InRange(runs[0].Length, 3, 6);
        Assert.Equal(ScenePartType.Land, runs[0].Type);
        // The last run may still be growing.
        foreach (var run in runs.Skip(1).SkipLast(1)) Assert.InRange(run.Length, 4, 7);
        for (int i = 1; i < runs.Count; i++) Assert.NotEqual(runs[i - 1].Type, runs[i].Type);
        Assert.Contains(runs.Skip(1).SkipLast(1), r => r.Length == 4);
        Assert.Contains(runs.Skip(1).SkipLast(1), r => r.Length == 7);
    }

    [Fact]
    public void EndingADriveGivesEveryPartBackAndTheNextStartsAfresh()
    {
        var drive = new DrivingFixture().Start().Drive();
        DrivingManager manager = drive.Manager;
        manager.GetNewScenePart();
        manager.GetNewScenePart();
        // A copy, because ending the drive empties the manager's own list.
        var inPlace = manager.sceneParts.ToList();
        // The second request above has already returned a part, which must not count as given back
        // by the ending.
        drive.Returned.Clear();

        manager.DrivingEnded(true);

        Assert.False(manager.initialized);
        Assert.Empty(manager.sceneParts);
        Assert.Equal(inPlace.Select(p => (p.SceneObject, p.scenePartType, p.PartIndex)), drive.Returned.Select(r => (r.Part, r.Type, r.Index)));
        Assert.Equal(0, manager.returnedScenePartCount);
        Assert.Equal(0, manager.partIndexCount);
        Assert.Equal(0f, manager.nextSpawnTime);
        // The stretch type carries over into the next drive.
        ScenePartType last = manager.activePartType;
        drive.Returned.Clear();
        manager.Initalize(null);
        Assert.Equal(6, manager.sceneParts.Count);
        Assert.Equal(last, manager.sceneParts[0].scenePartType);
        Assert.Empty(drive.Returned);
    }

    [Fact]
    public void DrivingThroughTheRoadAsksForPartsAsTheTruckGoes()
    {
        var drive = new DrivingFixture().Start().Drive();
        float startZ = drive.Player.Node.Position.Z;

        drive.Host.RunSeconds(12f);

        float driven = drive.Player.Node.Position.Z - startZ;
        Assert.InRange(driven, 150f, 185f);
        // One request per part whose trigger the truck crossed, and seven parts stay in place.
        int crossed = drive.Manager.sceneParts.Count + drive.Returned.Count - 6;
        // A part added on request is either still in place or returned, so taking off the six
        // starting ones leaves the requests: 7 + 1 - 6 = 2, or 7 + 2 - 6 = 3.
        Assert.Equal(drive.PartRequests, crossed);
        Assert.InRange(drive.PartRequests, 2, 3);
        Assert.Equal(7, drive.Manager.sceneParts.Count);
        Assert.True(drive.Manager.sceneParts[^1].NextScenePartPoint!.Position.Z > drive.Player.Node.Position.Z + 250f);
    }
}
