using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Makes its object a moving body: each physics step, after every component's physics step, the node's
/// world position advances by <see cref="Velocity"/> times the step. There is no gravity and no
/// collision response; the body's colliders (on its object and below it, up to another body) report
/// trigger contacts, which need a body on at least one side.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 velocity;

    [NotCloned] internal PhysicsWorld? Registered;
    [NotCloned] internal int ListIndex = -1;

    /// <summary>World units per second. Non-finite values are refused (logged once) and leave the
    /// velocity as it was.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            if (Collider.IsFinite(value)) velocity = value;
            else Log.WarnOnce($"body-velocity:{SceneObject.Name}", "Physics", $"RigidBody on '{SceneObject.Name}' was given the velocity {value}; kept {velocity}.");
        }
    }

    /// <summary>When set, the body does not move by its velocity (something else places it), but its
    /// colliders still count as a body's for trigger contacts.</summary>
    public bool IsKinematic { get; set; }

    protected internal override void OnEnable() => World?.Physics.Register(this);

    protected internal override void OnDisable() => Registered?.Unregister(this);

    /// <summary>The nearest active, enabled body on <paramref name="obj"/> or above it, skipping
    /// <paramref name="excluded"/> (a body that is going away).</summary>
    internal static RigidBody? FindFor(SceneObject obj, RigidBody? excluded)
    {
        for (Node? n = obj.Node; n is not null; n = n.Parent)
        {
            IReadOnlyList<Component> components = n.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody body && body != excluded && body.Registered is not null) return body;
            }
        }
        return null;
    }
}
