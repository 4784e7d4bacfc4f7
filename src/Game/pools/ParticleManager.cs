using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The pool of particle effects, loaded from "Managers/ParticleManager" and set up once by the manager
/// registry. A fresh asset brings the confetti of a delivery and the dust of a breakdown. Returns wait
/// for their delay, so an effect can finish playing first.
/// </summary>
public class ParticleManager : TypedPoolAsset<ParticleType, PooledParticles, UsingParticles>
{
    public SceneObject? particlesParent;
    public List<PooledParticles> pooledParticles = new();
    public List<UsingParticles> actives = new();
    public List<UsingParticles> onPools = new();

    public const string ParentObjectName = "ParticlesParent";

    protected override void OnLoaded()
    {
        if (pooledParticles.Count == 0) pooledParticles = ParticleModels.DefaultEntries();
    }

    /// <summary>Creates the parent of idle effects, the tables and the starting instances, then answers
    /// the two channels.</summary>
    public void Initialize()
    {
        SetUp();
        ActionManager.GetParticle += GetParticle;
        ActionManager.ReturnParticleToPool += ReturnPool;
    }

    /// <summary>Makes ready what <paramref name="perType"/> effects of each type playing at once need
    /// (the effects and their pending returns), so that a fleet's busiest moment makes nothing.</summary>
    public void KeepReady(int perType)
    {
        Reserve(perType);
        int returns = perType * pooledParticles.Count;
        spareReturns.EnsureCapacity(returns);
        for (; madeReturns < returns; madeReturns++) spareReturns.Push(new PendingReturn(this));
    }

    /// <summary>An effect of <paramref name="type"/> at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public SceneObject? GetParticle(ParticleType type, Vector3 position, Node? parent) => Take(type, position, parent);

    /// <summary>Parks <paramref name="obj"/> among the idle effects of <paramref name="type"/> after
    /// <paramref name="delay"/> seconds; until then it stays out and playing.</summary>
    public void ReturnPool(SceneObject obj, ParticleType type, float delay)
    {
        PendingReturn pending;
        if (spareReturns.Count > 0) pending = spareReturns.Pop();
        else
        {
            pending = new PendingReturn(this);
            madeReturns++;
        }
        pending.obj = obj;
        pending.type = type;
        Run.After(delay, pending.run);
    }

    // A return waiting for its delay; kept for the next one once made, so confetti costs nothing.
    private sealed class PendingReturn
    {
        public SceneObject? obj;
        public ParticleType type;
        public readonly Action run;

        public PendingReturn(ParticleManager owner)
        {
            run = () =>
            {
                SceneObject? o = obj;
                obj = null;
                owner.spareReturns.Push(this);
                if (o is not null) owner.Put(o, type);
            };
        }
    }

    private readonly Stack<PendingReturn> spareReturns = new();
    private int madeReturns;

    protected override string ParentName => ParentObjectName;
    protected override List<PooledParticles> Entries => pooledParticles;
    protected override List<UsingParticles> ActiveTable => actives;
    protected override List<UsingParticles> IdleTable => onPools;
    protected override SceneObject? ParentObject { get => particlesParent; set => particlesParent = value; }
    protected override UsingParticles NewSlot(ParticleType kind) => new(kind);
}
