using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;
using Quorvane.Game.Tests.fleet;

namespace Quorvane.Game.Tests.driving;

/// <summary>A whole drive played from the map: the real level, a scripted player's hands on the mouse
/// and the keys.</summary>
public sealed class WholeDriveTests
{
    [Fact]
    public void HoldingALoadedTruckDrivesItToSuccessAndThePayArrivesOnTheMap()
    {
        // Two small neighbouring states: trips are short, and so is the drive, ten times the route left.
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Delaware, StateName.Maryland)).Start();
        Vehicle truck = rig.FirstTruck();
        Assert.True(rig.Until(() => truck.TrailerActive, 60f), "the truck picked up its load");
        rig.Follow(truck);

        // Hold the truck until its meter fills and the loading screen takes over.
        Vector2 at = rig.ScreenOfTruck(truck);
        rig.Host.PointerPress(at);
        rig.Host.Step();
        Assert.True(rig.Until(() => rig.SceneChanges.Count > 0, 5f), "the held truck asked for the driving scene");
        rig.Host.PointerRelease(at);
        Assert.Equal((SceneType.DrivingScene, truck), rig.SceneChanges[0]);
        Assert.True(rig.Until(() => rig.World.FindComponent<LevelController>()!.ActiveSceneType == SceneType.DrivingScene, 3f));

        PlayerMovement movement = rig.World.FindComponent<PlayerMovement>()!;
        DrivingManager manager = rig.World.FindComponent<DrivingManager>()!;
        float route = truck.VehicleMovement!.TotalDistance;
        Assert.Equal(route * 10f, movement.targetDistance, 2);
        Assert.Equal(10, manager.activeCars.Count);
        Assert.Equal(6, manager.sceneParts.Count);
        Assert.NotNull(movement.Vehicle);
        float pay = truck.VehicleMovement.EarningMoneyAmount * truck.VehicleMovement.StartDistance;
        var ends = new List<bool>();
        ActionManager.DrivingEnded += (_, done) => ends.Add(done);

        // Steer by dragging into the lane with the most room ahead, as a player's finger would; after
        // a failed drive, retry the same truck on a fresh road, as a player would.
        DrivingEndPanel end = rig.World.FindComponent<DrivingEndPanel>(includeInactive: true)!;
        var hand = new Hand(rig.Host);
        int attempts = 0;
        while (true)
        {
            attempts++;
            Assert.True(rig.Until(() =>
            {
                hand.Steer(movement, manager);
                return ends.Count == attempts;
            }, 120f), "the drive ended");
            hand.Release();
            rig.Seconds(0.5f);
            if (ends[^1]) break;
            Assert.True(end.failPanel!.ActiveSelf);
            Assert.True(attempts < 4, "three drives in a row failed");
            rig.Host.Click(MapFixture.Centre(end.retryButton!.GetComponent<UIImage>()!));
            Assert.True(rig.Until(() => movement.canMove, 3f), "the retry started");
            Assert.Same(truck, manager.ActiveDrivingVehicle);
            Assert.Equal(6, manager.sceneParts.Count);
        }
        Assert.All(ends.SkipLast(1), Assert.False);

        Assert.True(end.complatePanel!.ActiveSelf);
        Assert.Equal(pay.ToMoney(true), end.earnedMoneyText!.Text);
        float before = rig.Map.Money;
        rig.Host.Click(MapFixture.Centre(end.complateReturnMapButton!.GetComponent<UIImage>()!));
        Assert.True(rig.Until(() => rig.World.FindComponent<LevelController>()!.ActiveSceneType == SceneType.Main, 3f));
        rig.Seconds(0.5f);

        // The drive's payout lands on the map's money, and the truck is back on the map, done with its leg.
        Assert.Contains(pay, rig.Map.MoneyRaises);
        Assert.True(rig.Map.Money >= before + pay - 0.01f);
        Assert.Contains(truck, rig.Delivered);
        Assert.False(truck.TruckDriving);
        Assert.Empty(manager.activeCars);
        Assert.False(rig.World.Rendering.Fog.Enabled);
    }

    /// <summary>A finger on the screen: it picks the lane with the most room ahead and drags sideways
    /// as far from where it pressed as the truck should move, pressing anew near the screen's edge.</summary>
    private sealed class Hand(HeadlessHost host)
    {
        // Interface-camera units per pixel: half its height (12) over half the screen's (360).
        private const float UnitsPerPixel = 12f / 360f;
        private const float Centre = 640f, Height = 360f;
        private bool down;
        private float origin, pointer;
        private int lane = 1;

        public void Steer(PlayerMovement movement, DrivingManager manager)
        {
            float x = movement.Node.LocalPosition.X, z = movement.Node.Position.Z;
            lane = BestLane(manager, x, z);
            float wanted = Math.Clamp((RoadLook.LaneCentre(lane) - x) * 6f, -12f, 12f);
            if (!down || MathF.Abs(pointer - Centre) > 560f)
            {
                if (down) Release();
                down = true;
                origin = pointer = Centre;
                host.PointerPress(new Vector2(pointer, Height));
                return;
            }
            // The truck follows the drag's length, and the press point creeps after the finger.
            origin += (pointer - origin) * PlayerMovement.DragFade;
            pointer = origin + wanted / UnitsPerPixel;
            host.PointerMove(new Vector2(pointer, Height));
        }

        public void Release()
        {
            if (!down) return;
            down = false;
            host.PointerRelease(new Vector2(pointer, Height));
        }

        // Stays in its lane while it has room; otherwise moves to the lane with the most room ahead
        // whose way across is clear beside the truck.
        private int BestLane(DrivingManager manager, float x, float z)
        {
            float here = Room(manager, lane, z);
            if (here > 50f) return lane;
            int best = lane;
            float bestRoom = here + 8f;
            for (int l = 0; l < RoadLook.LaneCount; l++)
            {
                if (l == lane || !WayClear(manager, x, RoadLook.LaneCentre(l), z)) continue;
                float room = Room(manager, l, z);
                if (room > bestRoom)
                {
                    bestRoom = room;
                    best = l;
                }
            }
            return best;
        }

        private static float Room(DrivingManager manager, int lane, float z)
        {
            float centre = RoadLook.LaneCentre(lane), room = 200f;
            foreach (Vehicle car in manager.activeCars)
            {
                // A truck's trailer reaches some seven units behind it.
                Vector3 p = car.Node.Position;
                if (MathF.Abs(p.X - centre) < 1f && p.Z + 3f > z - 4f) room = MathF.Min(room, p.Z - 8f - z);
            }
            return room;
        }

        private static bool WayClear(DrivingManager manager, float from, float to, float z)
        {
            float low = MathF.Min(from, to) - 1.9f, high = MathF.Max(from, to) + 1.9f;
            foreach (Vehicle car in manager.activeCars)
            {
                Vector3 p = car.Node.Position;
                if (p.X > low && p.X < high && p.Z > z - 8f && p.Z < z + 30f && MathF.Abs(p.X - from) > 1f) return false;
            }
            return true;
        }
    }
}
