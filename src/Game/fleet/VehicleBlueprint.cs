using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The size table of one vehicle template, in map units (z forward, y up, the ground at 0): a new
/// model is a new row of these values, put together by <see cref="VehicleModels"/>.
/// </summary>
public sealed record VehicleBlueprint
{
    public required string Name { get; init; }
    public required VehicleType Type { get; init; }
    /// <summary>The template's index within its type.</summary>
    public required int Index { get; init; }
    public required Color Body { get; init; }
    public Color Trim { get; init; } = Color.FromHex("#2B2D42");

    /// <summary>Chassis rail under the body: width, height, length; its front end sits at <see cref="Front"/>.</summary>
    public required Vector3 Chassis { get; init; }
    /// <summary>Where the vehicle's nose is (z of its front face).</summary>
    public required float Front { get; init; }
    /// <summary>Height of the chassis rail's underside.</summary>
    public float ChassisLift { get; init; } = 0.12f;

    /// <summary>The cab: width, height, length; its front face is <see cref="CabSetBack"/> behind the nose.</summary>
    public required Vector3 Cab { get; init; }
    public float CabSetBack { get; init; }
    /// <summary>How far the windscreen leans back at the top, as a share of the cab's length.</summary>
    public float WindscreenSlope { get; init; } = 0.12f;

    /// <summary>A hood in front of the cab (long-nose trucks, cars): width, height, length; none when zero.</summary>
    public Vector3 Hood { get; init; }

    /// <summary>A cargo body behind the cab (box van, pickup bed): width, height, length; none when zero.</summary>
    public Vector3 Cargo { get; init; }
    /// <summary>An open bed (walls only) instead of a closed box.</summary>
    public bool OpenCargo { get; init; }
    public Color CargoColor { get; init; } = Color.FromHex("#ECEFF4");

    public required float WheelRadius { get; init; }
    public float WheelWidth { get; init; } = 0.12f;
    /// <summary>Half the distance between the wheels of an axle.</summary>
    public required float Track { get; init; }
    /// <summary>The z of each axle.</summary>
    public required float[] Axles { get; init; }

    /// <summary>The trailer: width, height, length (none when zero); its front is <see cref="TrailerGap"/>
    /// behind the hitch, which sits at <see cref="Hitch"/>.</summary>
    public Vector3 Trailer { get; init; }
    public float Hitch { get; init; }
    public float TrailerGap { get; init; } = 0.05f;
    public float[] TrailerAxles { get; init; } = [];

    /// <summary>The collider around the body (not the trailer): its size and centre.</summary>
    public Vector3 BodyBounds => new(MathF.Max(Cab.X, Chassis.X) + 0.1f, ChassisLift + Chassis.Y + Cab.Y, Chassis.Z);
}
