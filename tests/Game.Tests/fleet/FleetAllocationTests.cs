using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.fleet;

/// <summary>A fleet that has settled in allocates nothing in its frames, through trips that end and
/// start, pay-outs, refuels, breakdowns and repairs, and the saves they write.</summary>
public sealed class FleetAllocationTests
{
    [Fact]
    public void ASettledFleetAllocatesNothingInAFrameButTheSaveWrites()
    {
        using var rig = new FleetRig(FleetRig.Saved(30, 0f, FleetRig.Midwest)).Start();
        // The recorders of the rig must not grow while measuring.
        rig.Delivered.Capacity = 4096;
        rig.Map.MoneyRaises.Capacity = 4096;
        Assert.True(rig.Until(() => rig.Trucks.Count == 30, 10f), "the fleet was spawned");

        // The effects' pools hold as many as a busy minute asks for, so their growth is not measured.
        foreach (ParticleType type in new[] { ParticleType.Confetti, ParticleType.Dust })
        {
            var taken = new List<SceneObject>();
            for (int i = 0; i < 16; i++)
            {
                if (ActionManager.GetParticle.Raise(type, Vector3.Zero, null) is { } effect) taken.Add(effect);
            }
            foreach (SceneObject effect in taken) ActionManager.ReturnParticleToPool.Raise(effect, type, 0f);
        }
        rig.Seconds(90f);

        DataManager data = VornManagers.Instance.DataManager!;
        int delivered = rig.Delivered.Count, writes = data.Writes, breakdowns = 0;
        List<Vehicle> trucks = rig.Trucks;
        var repairing = new bool[trucks.Count];
        // Every frame that allocates is listed, so a failure says where.
        var allocating = new List<(int Frame, long Bytes)>(64);
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
            for (int i = 0; i < repairing.Length; i++)
            {
                bool now = trucks[i].VehicleCanvas!.Repairing;
                if (now && !repairing[i]) breakdowns++;
                repairing[i] = now;
            }
        }

        Assert.True(allocating.Count == 0, "frames allocated: " + string.Join(", ", allocating.Select(a => $"frame {a.Frame}: {a.Bytes} B")));
        // What was measured: trips ended and started, the money was saved now and then, trucks broke down.
        Assert.InRange(rig.Delivered.Count - delivered, 60, int.MaxValue);
        Assert.InRange(data.Writes - writes, 60, 200);
        Assert.InRange(breakdowns, 5, int.MaxValue);
    }
}
