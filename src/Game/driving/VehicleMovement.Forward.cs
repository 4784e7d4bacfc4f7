using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

// The driving scene's way of moving: straight ahead along the vehicle's heading, slowing behind
// whatever its look-ahead ray sees, until it has fallen behind the player's truck.
public partial class VehicleMovement
{
    /// <summary>How far ahead of its look-ahead point a traffic vehicle sees another vehicle or the player.</summary>
    public const float LookAheadDistance = 7.5f;

    /// <summary>A traffic vehicle this far from the player's truck, and behind it, leaves the road.</summary>
    public const float FallenBehindDistance = 10f;

    /// <summary>At most this far in one physics step, whatever the speed.</summary>
    public const float MaxForwardStep = 1f;

    [NotCloned] private int frontMask = -1;

    /// <summary>Drives straight ahead at <paramref name="speed"/> units per second (at time scale 1),
    /// judged against <paramref name="playerController"/>'s truck for falling behind.</summary>
    public void MoveForward(PlayerController? playerController, float speed)
    {
        this.playerController = playerController;
        moveType = VehicleMoveType.MoveForward;
        vehicle?.SetMoving(true);
        moving = true;
        activeSpeed = speed;
    }

    partial void StepForward(float dt)
    {
        if (!canMoveVehicle || !moving) return;
        Node node = Node;
        float step = MathF.Min(activeSpeed * moveTimeScale * dt, MaxForwardStep);
        node.Position += node.Forward * step;
        TurnWheels(dt);
        LookAhead();
        node.EulerAngles = new Vector3(0f, node.EulerAngles.Y, 0f);

        if (playerController is null) return;
        Vector3 player = playerController.Node.Position;
        Vector3 here = node.Position;
        if (Vector3.Distance(here, player) <= FallenBehindDistance || player.Z <= here.Z) return;
        moving = false;
        if (drivingManager is not null && vehicle is not null) drivingManager.RemoveCar(vehicle);
        vehicle?.SetMoving(false);
    }

    // Something on the "Vehicle" or "Player" layer within reach ahead slows this vehicle down; once
    // the way is clear it speeds up again.
    private void LookAhead()
    {
        if (rayPoint is null) return;
        if (frontMask < 0) frontMask = Layers.GetMask(frontControlLayers);
        Node point = rayPoint.Node;
        bool seen = W.Physics.Raycast(point.Position, point.Forward, out _, LookAheadDistance, frontMask);
        if (seen && !slowingDown) SlowDownMovement(true);
        else if (!seen && slowingDown) SlowDownMovement(false);
    }
}
