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
        DataJson file = data.SaveFile!;
        // The runtime's cipher call makes one small object, once a process, when it is recompiled with its
        // profile (not with that profiling off); on a busy machine that can fall in the measured minute.
        // Those bytes are counted apart; the game's own must be none in every frame.
        var allocating = new List<(int Frame, long Game, long Cipher)>(64);
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            long cipherBefore = file.CipherBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity)
            {
                long cipher = file.CipherBytes - cipherBefore;
                allocating.Add((frame, bytes - cipher, cipher));
            }
            for (int i = 0; i < repairing.Length; i++)
            {
                bool now = trucks[i].VehicleCanvas!.Repairing;
                if (now && !repairing[i]) breakdowns++;
                repairing[i] = now;
            }
        }

        string Listed() => string.Join(", ", allocating.Select(a => $"frame {a.Frame}: {a.Game} B by the game, {a.Cipher} B in the cipher call"));
        Assert.True(allocating.TrueForAll(a => a.Game == 0), "frames allocated: " + Listed());
        Assert.True(allocating.Count <= 1 && allocating.Sum(a => a.Cipher) <= 256, "the cipher call allocated more than once: " + Listed());
        // What was measured: trips ended and started, the money was saved now and then, trucks broke down.
        Assert.InRange(rig.Delivered.Count - delivered, 60, int.MaxValue);
        Assert.InRange(data.Writes - writes, 60, 200);
        Assert.InRange(breakdowns, 5, int.MaxValue);
    }
}
