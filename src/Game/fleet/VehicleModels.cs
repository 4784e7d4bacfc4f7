using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The vehicle templates: low-poly trucks, mini trucks and cars made from a few named builders (a cab
/// with a raked windscreen, a box, a wheel, lights), each template a row of <see cref="Blueprints"/>.
/// A template carries everything a vehicle needs: its movement, wheels, look-ahead point, collider,
/// trailer, status canvas and route line.
/// </summary>
public static class VehicleModels
{
    public static readonly Color Glass = Color.FromHex("#1D3557");
    public static readonly Color Tire = Color.FromHex("#22232A");
    public static readonly Color Hub = Color.FromHex("#B8BEC7");
    public static readonly Color HeadLight = Color.FromHex("#FFF4C2");
    public static readonly Color TailLight = Color.FromHex("#E63946");
    public static readonly Color Frame = Color.FromHex("#3A3F47");

    private static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One, "vehicle-unit-box");
    // Wheels are a few pixels across on the map: eight sides read as round and keep a big fleet light.
    private static readonly Mesh UnitCylinder = MeshFactory.Cylinder(0.5f, 1f, 8, "vehicle-unit-cylinder");

    /// <summary>Every vehicle drawn with vertex colours shares this white material; lights glow a little.</summary>
    public static readonly Material Paint = new("vehicle-paint", Color.White);
    private const float MarkerRadius = 0.45f;

    /// <summary>The scale on a template's root: the size table is drawn a little larger on the map, so
    /// that trucks read well at the map's usual zoom. The trailer takes the same scale when it is
    /// freed from the body, and scales back to it whenever it is attached.</summary>
    public const float MapScale = 1.35f;

    public static readonly Material MarkerMaterial = new("route-marker", FleetLook.LineColor) { Emission = new Color(0.35f, 0.28f, 0.1f) };

    /// <summary>The trailer colours: eight, so that three trailers in a row always differ.</summary>
    public static Material[] TrailerMaterials() =>
    [
        new("trailer-red", Color.FromHex("#E63946")),
        new("trailer-blue", Color.FromHex("#457B9D")),
        new("trailer-yellow", Color.FromHex("#F4C430")),
        new("trailer-green", Color.FromHex("#52B788")),
        new("trailer-orange", Color.FromHex("#F3722C")),
        new("trailer-violet", Color.FromHex("#7B5EA7")),
        new("trailer-white", Color.FromHex("#EEF0F2")),
        new("trailer-teal", Color.FromHex("#2A9D8F")),
    ];

    /// <summary>The size table: two trucks, two mini trucks, two cars.</summary>
    public static readonly VehicleBlueprint[] Blueprints =
    [
        new()
        {
            Name = "CabOverTruck", Type = VehicleType.Truck, Index = 0, Body = Color.FromHex("#D62828"),
            Chassis = new Vector3(0.42f, 0.1f, 1.0f), Front = 0.5f,
            Cab = new Vector3(0.56f, 0.5f, 0.42f), WindscreenSlope = 0.08f,
            WheelRadius = 0.13f, Track = 0.22f, Axles = [0.3f, -0.3f],
            Trailer = new Vector3(0.56f, 0.56f, 1.5f), Hitch = -0.22f, TrailerAxles = [-1.35f, -1.6f],
        },
        new()
        {
            Name = "LongNoseTruck", Type = VehicleType.Truck, Index = 1, Body = Color.FromHex("#1D6FB8"),
            Chassis = new Vector3(0.42f, 0.1f, 1.2f), Front = 0.6f,
            Hood = new Vector3(0.46f, 0.28f, 0.36f),
            Cab = new Vector3(0.56f, 0.48f, 0.4f), CabSetBack = 0.36f, WindscreenSlope = 0.18f,
            WheelRadius = 0.13f, Track = 0.22f, Axles = [0.42f, -0.38f],
            Trailer = new Vector3(0.56f, 0.56f, 1.5f), Hitch = -0.3f, TrailerAxles = [-1.35f, -1.6f],
        },
        new()
        {
            Name = "BoxVan", Type = VehicleType.MiniTruck, Index = 0, Body = Color.FromHex("#F4A261"),
            Chassis = new Vector3(0.4f, 0.08f, 1.3f), Front = 0.65f,
            Cab = new Vector3(0.48f, 0.42f, 0.4f), CabSetBack = 0.05f, WindscreenSlope = 0.2f,
            Cargo = new Vector3(0.52f, 0.56f, 0.8f),
            WheelRadius = 0.12f, Track = 0.2f, Axles = [0.38f, -0.42f],
        },
        new()
        {
            Name = "Pickup", Type = VehicleType.MiniTruck, Index = 1, Body = Color.FromHex("#2A9D8F"),
            Chassis = new Vector3(0.4f, 0.08f, 1.2f), Front = 0.6f,
            Hood = new Vector3(0.44f, 0.2f, 0.32f),
            Cab = new Vector3(0.46f, 0.34f, 0.36f), CabSetBack = 0.32f, WindscreenSlope = 0.25f,
            Cargo = new Vector3(0.46f, 0.16f, 0.48f), OpenCargo = true, CargoColor = Color.FromHex("#2A9D8F"),
            WheelRadius = 0.11f, Track = 0.19f, Axles = [0.36f, -0.36f],
        },
        new()
        {
            Name = "Sedan", Type = VehicleType.Car, Index = 0, Body = Color.FromHex("#F1FAEE"),
            Chassis = new Vector3(0.4f, 0.14f, 1.0f), Front = 0.5f, ChassisLift = 0.08f,
            Hood = new Vector3(0.42f, 0.04f, 0.3f),
            Cab = new Vector3(0.4f, 0.2f, 0.46f), CabSetBack = 0.3f, WindscreenSlope = 0.3f,
            WheelRadius = 0.09f, WheelWidth = 0.08f, Track = 0.17f, Axles = [0.3f, -0.3f],
        },
        new()
        {
            Name = "Hatchback", Type = VehicleType.Car, Index = 1, Body = Color.FromHex("#FFB703"),
            Chassis = new Vector3(0.38f, 0.14f, 0.8f), Front = 0.4f, ChassisLift = 0.08f,
            Hood = new Vector3(0.4f, 0.04f, 0.22f),
            Cab = new Vector3(0.38f, 0.22f, 0.46f), CabSetBack = 0.22f, WindscreenSlope = 0.28f,
            WheelRadius = 0.09f, WheelWidth = 0.08f, Track = 0.16f, Axles = [0.24f, -0.24f],
        },
    ];

    /// <summary>The vehicle pool's entries: one per blueprint, in table order.</summary>
    public static Vehicles[] SpawnerEntries()
    {
        var entries = new Vehicles[Blueprints.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            VehicleBlueprint b = Blueprints[i];
            entries[i] = new Vehicles { vehicleType = b.Type, vehicleIndex = b.Index, objectTemplate = Build(b) };
        }
        return entries;
    }

    /// <summary>The template of <paramref name="b"/>: body, wheels, look-ahead point, collider, trailer
    /// (where it has one), status canvas and route line, with their components linked.</summary>
    public static SceneObject Build(VehicleBlueprint b)
    {
        SceneObject root = SceneObject.CreateDetached(b.Name);
        root.Layer = Layers.Vehicle;
        root.Node.LocalScale = new Vector3(MapScale);
        Vehicle vehicle = root.AddComponent<Vehicle>();
        vehicle.vehicleType = b.Type;
        VehicleMovement movement = b.Type == VehicleType.Car ? root.AddComponent<CarMovement>() : root.AddComponent<VehicleMovement>();

        MeshRenderer body = Renderer(root, "Body", Body(b), Paint);
        body.FarMesh = FarBody(b);
        body.FarBelowPixels = FarBodyPixels;
        body.SetFartherStandIns(new MeshStandIn(TinyBodyPixels, TinyBody(b)));
        movement.wheels = Wheels(root, b, b.Axles);
        // The body and its wheels are culled together; the trailer and the route marker go their own ways.
        RenderGroup group = root.AddComponent<RenderGroup>();
        group.Enclose(Vector3.Min(body.Mesh!.BoundsMin, WheelsMin(b)), Vector3.Max(body.Mesh.BoundsMax, WheelsMax(b)));
        body.Group = group;
        movement.wheelGroup = group;
        foreach (SceneObject wheel in movement.wheels)
        {
            MeshRenderer r = wheel.GetComponentInChildren<MeshRenderer>()!;
            r.Group = group;
            // Hidden at the truck's size where the wheel's own would hide it (the sizes scale alike).
            r.GroupHiddenBelowPixels = FarDetailPixels * group.Radius / BoundsRadius(r.Mesh!);
        }
        movement.rayPoint = root.CreateChild("RayPoint", new Vector3(0f, b.ChassisLift + b.Chassis.Y, b.Front + 0.05f));

        BoxCollider collider = root.AddComponent<BoxCollider>();
        collider.Size = b.BodyBounds;
        collider.Center = new Vector3(0f, b.BodyBounds.Y * 0.5f, b.Front - b.Chassis.Z * 0.5f);
        root.AddComponent<VehicleTapGuard>();

        if (b.Trailer != Vector3.Zero) BuildTrailer(root, vehicle, b);
        vehicle.vehicleCanvas = VehicleCanvasModel.Build(root, vehicle, b.ChassisLift + b.Chassis.Y + MathF.Max(b.Cab.Y, b.Cargo.Y) + FleetLook.CanvasHeight);
        RouteLine(root);
        return root;
    }

    private static float BoundsRadius(Mesh mesh) => (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;

    // The box the wheels of the body's axles fill, in the template's space.
    private static Vector3 WheelsMin(VehicleBlueprint b) => new(-b.Track - b.WheelWidth, 0f, b.Axles.Min() - b.WheelRadius);

    private static Vector3 WheelsMax(VehicleBlueprint b) => new(b.Track + b.WheelWidth, 2f * b.WheelRadius, b.Axles.Max() + b.WheelRadius);

    /// <summary>The body as one mesh in vertex colours: chassis, cab with windows, hood, cargo, lights.</summary>
    public static Mesh Body(VehicleBlueprint b)
    {
        var mesh = new MeshBuilder();
        float deck = b.ChassisLift + b.Chassis.Y;
        Box(mesh, b.Chassis, new Vector3(0f, b.ChassisLift + b.Chassis.Y * 0.5f, b.Front - b.Chassis.Z * 0.5f), Frame);

        float cabFront = b.Front - b.CabSetBack;
        Cab(mesh, b, deck, cabFront);
        if (b.Hood != Vector3.Zero)
            Box(mesh, b.Hood, new Vector3(0f, deck + b.Hood.Y * 0.5f, b.Front - b.Hood.Z * 0.5f), b.Body);
        if (b.Cargo != Vector3.Zero) Cargo(mesh, b, deck, cabFront - b.Cab.Z - 0.03f);

        // Head lights at the nose, tail lights at the back of the chassis.
        float lightY = deck + MathF.Min(0.1f, (b.Hood != Vector3.Zero ? b.Hood.Y : b.Cab.Y) * 0.4f);
        float back = b.Front - b.Chassis.Z;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (b.Chassis.X * 0.5f - 0.04f);
            Box(mesh, new Vector3(0.09f, 0.06f, 0.03f), new Vector3(x, lightY, b.Front + 0.01f), HeadLight);
            Box(mesh, new Vector3(0.08f, 0.05f, 0.03f), new Vector3(x, deck - 0.02f, back - 0.01f), TailLight);
        }
        // Bumper across the nose.
        Box(mesh, new Vector3(b.Chassis.X + 0.04f, 0.06f, 0.05f), new Vector3(0f, b.ChassisLift + 0.02f, b.Front), b.Trim);
        return mesh.ToMesh(b.Name + "-body");
    }

    /// <summary>Below this many pixels across, a body is drawn as <see cref="FarBody"/>. The whole-map
    /// view shows trucks a few pixels long, where the windows, lights and trim are a pixel or less and a
    /// fleet of hundreds costs their vertices for nothing.</summary>
    public const float FarBodyPixels = 16f;

    /// <summary>Below this many pixels across, a body is drawn as <see cref="TinyBody"/>: the whole-map
    /// view, where a truck is a coloured dot and its chassis a pixel's row.</summary>
    public const float TinyBodyPixels = 10f;

    /// <summary>Below this many pixels across, the trailer's undercarriage is <see cref="TinyUndercarriage"/>.</summary>
    public const float TinyUndercarriagePixels = 12f;

    /// <summary>Below this many pixels across its own bounds, a wheel is left out.</summary>
    public const float FarDetailPixels = 3f;

    /// <summary>Below this many pixels across, the trailer's undercarriage is plain boxes: its wheels are
    /// then three pixels or so across, where eight sides and a hub read no differently from a box.</summary>
    public const float NearDetailPixels = 24f;

    /// <summary>Below this many pixels across, the undercarriage is left out: its wheels are a pixel.</summary>
    public const float HiddenUndercarriagePixels = 8f;

    /// <summary>Below this many pixels across its own bounds, a wheel is a plain box.</summary>
    public const float FarWheelPixels = 6f;

    /// <summary>The trailer's undercarriage at the middle distance: its frame, and each axle's pair of
    /// wheels as one dark box across the track (the trailer box hides the middle of it).</summary>
    public static Mesh FarUndercarriage(VehicleBlueprint b)
    {
        Vector3 t = b.Trailer;
        float front = b.Hitch - b.TrailerGap;
        float floor = b.ChassisLift + b.Chassis.Y + 0.04f;
        var mesh = new MeshBuilder();
        Box(mesh, new Vector3(t.X * 0.6f, 0.08f, t.Z), new Vector3(0f, floor - 0.04f, front - b.Hitch - t.Z * 0.5f), Frame);
        float d = b.WheelRadius * 2f;
        foreach (float z in b.TrailerAxles)
            Box(mesh, new Vector3(2f * b.Track + b.WheelWidth, d, d), new Vector3(0f, b.WheelRadius, z - b.Hitch), Tire);
        return mesh.ToMesh(b.Name + "-trailer-under-far");
    }

    /// <summary>The undercarriage as a dot sees it: one dark box from the front axle's tyres to the
    /// back one's, all the trailer box leaves in view of them.</summary>
    public static Mesh TinyUndercarriage(VehicleBlueprint b)
    {
        float d = b.WheelRadius * 2f;
        float front = float.NegativeInfinity, back = float.PositiveInfinity;
        foreach (float z in b.TrailerAxles)
        {
            front = MathF.Max(front, z + b.WheelRadius);
            back = MathF.Min(back, z - b.WheelRadius);
        }
        var mesh = new MeshBuilder();
        Box(mesh, new Vector3(2f * b.Track + b.WheelWidth, d, front - back), new Vector3(0f, b.WheelRadius, (front + back) * 0.5f - b.Hitch), Tire);
        return mesh.ToMesh(b.Name + "-trailer-under-tiny");
    }

    /// <summary>A wheel at the middle distance: its tyre as a box.</summary>
    public static Mesh FarWheel(float radius, float width)
    {
        var mesh = new MeshBuilder();
        Box(mesh, new Vector3(width, radius * 2f, radius * 2f), Vector3.Zero, Tire);
        return mesh.ToMesh("wheel-far");
    }

    /// <summary>The body as seen from afar: the chassis, cab, hood and cargo as plain boxes in their colours.</summary>
    public static Mesh FarBody(VehicleBlueprint b)
    {
        var mesh = new MeshBuilder();
        float deck = b.ChassisLift + b.Chassis.Y;
        Box(mesh, b.Chassis, new Vector3(0f, b.ChassisLift + b.Chassis.Y * 0.5f, b.Front - b.Chassis.Z * 0.5f), Frame);
        float cabFront = b.Front - b.CabSetBack;
        Box(mesh, b.Cab, new Vector3(0f, deck + b.Cab.Y * 0.5f, cabFront - b.Cab.Z * 0.5f), b.Body);
        if (b.Hood != Vector3.Zero)
            Box(mesh, b.Hood, new Vector3(0f, deck + b.Hood.Y * 0.5f, b.Front - b.Hood.Z * 0.5f), b.Body);
        if (b.Cargo != Vector3.Zero)
        {
            Vector3 c = b.OpenCargo ? new Vector3(b.Cargo.X, b.Cargo.Y * 0.5f, b.Cargo.Z) : b.Cargo;
            Box(mesh, c, new Vector3(0f, deck + c.Y * 0.5f, cabFront - b.Cab.Z - 0.03f - c.Z * 0.5f), b.CargoColor);
        }
        return mesh.ToMesh(b.Name + "-body-far");
    }

    /// <summary>The body as a dot: the cab and hood as one box in the body's colour and the cargo, if
    /// any, as another; the chassis under them is left out.</summary>
    public static Mesh TinyBody(VehicleBlueprint b)
    {
        var mesh = new MeshBuilder();
        float deck = b.ChassisLift + b.Chassis.Y;
        float cabFront = b.Front - b.CabSetBack;
        float front = b.Hood != Vector3.Zero ? b.Front : cabFront;
        float back = cabFront - b.Cab.Z;
        // Down to the chassis's underside: from above and aside, the box covers what they did.
        float bottom = b.ChassisLift, top = deck + b.Cab.Y;
        Box(mesh, new Vector3(MathF.Max(b.Cab.X, b.Chassis.X), top - bottom, front - back), new Vector3(0f, (top + bottom) * 0.5f, (front + back) * 0.5f), b.Body);
        if (b.Cargo != Vector3.Zero)
        {
            Vector3 c = b.OpenCargo ? new Vector3(b.Cargo.X, b.Cargo.Y * 0.5f, b.Cargo.Z) : b.Cargo;
            Box(mesh, c, new Vector3(0f, deck + c.Y * 0.5f, cabFront - b.Cab.Z - 0.03f - c.Z * 0.5f), b.CargoColor);
        }
        return mesh.ToMesh(b.Name + "-body-tiny");
    }

    /// <summary>A cab with a raked windscreen: a side profile extruded across the width, glass on the
    /// front and both sides.</summary>
    private static void Cab(MeshBuilder mesh, VehicleBlueprint b, float deck, float front)
    {
        Vector3 s = b.Cab;
        float rake = s.Z * b.WindscreenSlope * 2f;
        // The profile in (forward, up), counter-clockwise seen from the right.
        Vector2[] profile =
        [
            new(front - s.Z, 0f), new(front, 0f), new(front, s.Y * 0.45f), new(front - rake, s.Y), new(front - s.Z, s.Y),
        ];
        AppendProfile(mesh, profile, s.X, deck, b.Body);

        // Windscreen along the raked face, side windows in the upper half.
        Vector2 low = profile[2], high = profile[3];
        Vector2 mid = (low + high) * 0.5f;
        float length = Vector2.Distance(low, high);
        float tilt = MathF.Atan2(high.X - low.X, high.Y - low.Y);
        Matrix4x4 screen = Matrix4x4.CreateScale(s.X * 0.86f, length * 0.8f, 0.02f)
            * Matrix4x4.CreateRotationX(tilt)
            * Matrix4x4.CreateTranslation(0f, deck + mid.Y, mid.X + 0.012f);
        mesh.Append(UnitBox, screen, Glass);
        float windowLength = s.Z * 0.55f;
        for (int side = -1; side <= 1; side += 2)
            Box(mesh, new Vector3(0.02f, s.Y * 0.32f, windowLength), new Vector3(side * (s.X * 0.5f + 0.005f), deck + s.Y * 0.7f, front - s.Z * 0.5f - rake * 0.3f), Glass);
        // A trim line under the windows.
        Box(mesh, new Vector3(s.X + 0.01f, 0.03f, s.Z * 0.9f), new Vector3(0f, deck + s.Y * 0.45f, front - s.Z * 0.5f), b.Trim);
    }

    private static void Cargo(MeshBuilder mesh, VehicleBlueprint b, float deck, float front)
    {
        Vector3 c = b.Cargo;
        float z = front - c.Z * 0.5f;
        if (!b.OpenCargo)
        {
            Box(mesh, c, new Vector3(0f, deck + c.Y * 0.5f, z), b.CargoColor);
            Box(mesh, new Vector3(c.X + 0.01f, 0.04f, c.Z + 0.01f), new Vector3(0f, deck + c.Y - 0.02f, z), b.Trim);
            return;
        }
        const float wall = 0.03f;
        Box(mesh, new Vector3(c.X, 0.03f, c.Z), new Vector3(0f, deck + 0.015f, z), Frame);
        for (int side = -1; side <= 1; side += 2)
            Box(mesh, new Vector3(wall, c.Y, c.Z), new Vector3(side * (c.X - wall) * 0.5f, deck + c.Y * 0.5f, z), b.CargoColor);
        Box(mesh, new Vector3(c.X, c.Y, wall), new Vector3(0f, deck + c.Y * 0.5f, front - c.Z + wall * 0.5f), b.CargoColor);
    }

    /// <summary>One wheel object per side of each axle, its mesh lying along x so that turning the
    /// object about its own x axis rolls it.</summary>
    private static SceneObject[] Wheels(SceneObject parent, VehicleBlueprint b, float[] axles)
    {
        Mesh wheel = WheelMesh(b.WheelRadius, b.WheelWidth);
        Mesh farWheel = FarWheel(b.WheelRadius, b.WheelWidth);
        var wheels = new SceneObject[axles.Length * 2];
        for (int a = 0; a < axles.Length; a++)
        {
            for (int side = 0; side < 2; side++)
            {
                float x = (side == 0 ? -1 : 1) * b.Track;
                SceneObject w = parent.CreateChild("Wheel" + (a * 2 + side), new Vector3(x, b.WheelRadius, axles[a]));
                MeshRenderer r = Renderer(w, "Mesh", wheel, Paint);
                r.Node.LocalPosition = Vector3.Zero;
                r.FarMesh = farWheel;
                r.FarBelowPixels = FarWheelPixels;
                r.HiddenBelowPixels = FarDetailPixels;
                wheels[a * 2 + side] = w;
            }
        }
        return wheels;
    }

    /// <summary>A tyre with a light bar across its hub, so that a rolling wheel shows it. Kept to a few
    /// dozen triangles: a fleet of hundreds of trucks has thousands of wheels.</summary>
    public static Mesh WheelMesh(float radius, float width)
    {
        var mesh = new MeshBuilder();
        Matrix4x4 lying = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        mesh.Append(UnitCylinder, Matrix4x4.CreateScale(radius * 2f, width, radius * 2f) * lying, Tire);
        mesh.Append(UnitBox, Matrix4x4.CreateScale(width * 1.1f, radius * 1.1f, radius * 0.3f), Hub);
        return mesh.ToMesh("wheel");
    }

    private static void BuildTrailer(SceneObject root, Vehicle vehicle, VehicleBlueprint b)
    {
        Vector3 t = b.Trailer;
        float front = b.Hitch - b.TrailerGap;
        SceneObject trailer = root.CreateChild("Trailer", new Vector3(0f, 0f, b.Hitch));
        trailer.Layer = Layers.Vehicle;
        float floor = b.ChassisLift + b.Chassis.Y + 0.04f;
        // The box, coloured by its own material; everything else in vertex colours on the shared one.
        MeshRenderer box = Renderer(trailer, "Box", MeshFactory.Box(t, b.Name + "-trailer-box"), Paint);
        box.Node.LocalPosition = new Vector3(0f, floor + t.Y * 0.5f, front - b.Hitch - t.Z * 0.5f);

        var under = new MeshBuilder();
        Box(under, new Vector3(t.X * 0.6f, 0.08f, t.Z), new Vector3(0f, floor - 0.04f, front - b.Hitch - t.Z * 0.5f), Frame);
        Mesh wheel = WheelMesh(b.WheelRadius, b.WheelWidth);
        foreach (float z in b.TrailerAxles)
        {
            for (int side = -1; side <= 1; side += 2)
                under.Append(wheel, Matrix4x4.CreateTranslation(side * b.Track, b.WheelRadius, z - b.Hitch));
        }
        for (int side = -1; side <= 1; side += 2)
            Box(under, new Vector3(0.08f, 0.05f, 0.03f), new Vector3(side * (t.X * 0.5f - 0.05f), floor + 0.03f, front - b.Hitch - t.Z - 0.01f), TailLight);
        // The undercarriage spans the trailer, so its sizes on screen are the trailer's, not a wheel's.
        MeshRenderer undercarriage = Renderer(trailer, "Undercarriage", under.ToMesh(b.Name + "-trailer-under"), Paint);
        undercarriage.FarMesh = FarUndercarriage(b);
        undercarriage.FarBelowPixels = NearDetailPixels;
        undercarriage.HiddenBelowPixels = HiddenUndercarriagePixels;
        undercarriage.SetFartherStandIns(new MeshStandIn(TinyUndercarriagePixels, TinyUndercarriage(b)));
        // The trailer's box and undercarriage are culled together, wherever the trailer goes.
        RenderGroup group = trailer.AddComponent<RenderGroup>();
        Vector3 boxCentre = box.Node.LocalPosition;
        group.Enclose(Vector3.Min(boxCentre - t * 0.5f, undercarriage.Mesh!.BoundsMin), Vector3.Max(boxCentre + t * 0.5f, undercarriage.Mesh.BoundsMax));
        box.Group = group;
        undercarriage.Group = group;
        undercarriage.GroupHiddenBelowPixels = HiddenUndercarriagePixels * group.Radius / BoundsRadius(undercarriage.Mesh);

        BoxCollider collider = trailer.AddComponent<BoxCollider>();
        collider.Size = new Vector3(t.X, floor + t.Y, t.Z);
        collider.Center = new Vector3(0f, (floor + t.Y) * 0.5f, front - b.Hitch - t.Z * 0.5f);
        trailer.AddComponent<VehicleTapGuard>();
        trailer.AddComponent<TruckTrailer>().vehicle = vehicle;

        vehicle.truckTrailer = trailer;
        vehicle.truckTrailerRenderer = box;
    }

    /// <summary>The route line child with its end marker: a pin standing on the route's end.</summary>
    private static void RouteLine(SceneObject root)
    {
        SceneObject lineObject = root.CreateChild("VehicleLine");
        lineObject.Layer = Layers.Default;
        LineRenderer line = lineObject.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = FleetLook.FaintLineWidth;
        line.Color = FleetLook.FaintLineColor;
        VehicleLine vehicleLine = lineObject.AddComponent<VehicleLine>();

        // A round target standing up from the route's end; the line turns it to face the map camera.
        SceneObject marker = lineObject.CreateChild("TargetMapPoint");
        var target = new MeshBuilder();
        Matrix4x4 facing = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, MarkerRadius, 0f);
        target.Append(MeshFactory.Cylinder(MarkerRadius, 0.06f, 16), facing, Color.White);
        target.Append(MeshFactory.Cylinder(MarkerRadius * 0.72f, 0.07f, 16), facing, FleetLook.Panel);
        target.Append(MeshFactory.Cylinder(MarkerRadius * 0.36f, 0.08f, 12), facing, Color.White);
        MeshRenderer pin = Renderer(marker, "Target", target.ToMesh("route-marker"), MarkerMaterial);
        pin.FarMesh = FarMarker();
        pin.FarBelowPixels = FarMarkerPixels;
        pin.SetFartherStandIns(new MeshStandIn(TinyMarkerPixels, TinyMarker()));
        pin.HiddenBelowPixels = HiddenMarkerPixels;
        marker.SetActive(false);
        vehicleLine.targetMapPoint = marker;
    }

    /// <summary>Below this many pixels across, the route's end marker is drawn as <see cref="FarMarker"/>.</summary>
    public const float FarMarkerPixels = 12f;

    /// <summary>The end marker as seen from afar: its three rings as flat discs of a few sides on the
    /// face the marker turns to the camera (the outer one on the back too), an eighth of its vertices.</summary>
    public static Mesh FarMarker() => FlatMarker("route-marker-far", 8, 0.72f, 6, fan: false);

    /// <summary>Below this many pixels across, the route's end marker is left out: at the whole-map zoom
    /// the faint routes' markers (half size) are dots without their lines, while the followed
    /// truck's, twice as large, still shows.</summary>
    public const float HiddenMarkerPixels = 4f;

    /// <summary>Below this many pixels across, the route's end marker is drawn as <see cref="TinyMarker"/>.</summary>
    public const float TinyMarkerPixels = 6f;

    /// <summary>The end marker as a dot: a white hexagon round a dark one on the front, the white one
    /// on the back; the centre dot would be under a pixel.</summary>
    public static Mesh TinyMarker() => FlatMarker("route-marker-tiny", 6, 0.6f, 0, fan: true);

    /// <summary>The marker's rings as flat faces of <paramref name="sides"/> sides: white front and back,
    /// the panel's colour inside at <paramref name="inner"/> of the radius, and a white dot of
    /// <paramref name="dotSides"/> (none when 0); each face a fan from one corner, or round its centre.</summary>
    private static Mesh FlatMarker(string name, int sides, float inner, int dotSides, bool fan)
    {
        var mesh = new MeshBuilder();
        var centre = new Vector3(0f, MarkerRadius, 0f);
        void Face(float z, float radius, int n, Vector3 facing, Color color)
        {
            if (fan) Polygon(mesh, centre + new Vector3(0f, 0f, z), radius, n, facing, color);
            else Disc(mesh, centre + new Vector3(0f, 0f, z), radius, n, facing, color);
        }
        // The rings' front faces stand as far forward as the cylinders' caps.
        Face(0.03f, MarkerRadius, sides, Vector3.UnitZ, Color.White);
        Face(-0.03f, MarkerRadius, sides, -Vector3.UnitZ, Color.White);
        Face(0.035f, MarkerRadius * inner, sides, Vector3.UnitZ, FleetLook.Panel);
        if (dotSides > 0) Face(0.04f, MarkerRadius * 0.36f, dotSides, Vector3.UnitZ, Color.White);
        return mesh.ToMesh(name);
    }

    /// <summary>A flat regular polygon in the x/y plane facing <paramref name="facing"/>, as a fan from its
    /// first corner: two triangles fewer than a disc round its centre.</summary>
    private static void Polygon(MeshBuilder mesh, Vector3 centre, float radius, int sides, Vector3 facing, Color color)
    {
        mesh.CurrentColor = color;
        int first = -1;
        for (int k = 0; k < sides; k++)
        {
            float angle = MathF.Tau * k / sides;
            int v = mesh.AddVertex(centre + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * radius, facing);
            if (k == 0) first = v;
        }
        for (int k = 1; k + 1 < sides; k++) mesh.AddTriangle(first, first + k, first + k + 1, facing);
        mesh.CurrentColor = Color.White;
    }

    /// <summary>A flat disc in the x/y plane facing <paramref name="facing"/> (plus or minus z).</summary>
    private static void Disc(MeshBuilder mesh, Vector3 centre, float radius, int sides, Vector3 facing, Color color)
    {
        mesh.CurrentColor = color;
        int middle = mesh.AddVertex(centre, facing);
        for (int k = 0; k < sides; k++)
        {
            float angle = MathF.Tau * k / sides;
            mesh.AddVertex(centre + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * radius, facing);
        }
        for (int k = 0; k < sides; k++) mesh.AddTriangle(middle, middle + 1 + k, middle + 1 + (k + 1) % sides, facing);
        mesh.CurrentColor = Color.White;
    }

    private static void AppendProfile(MeshBuilder mesh, Vector2[] profile, float width, float deck, Color color)
    {
        var polygon = new PolygonWithHoles(profile);
        Mesh solid = MeshFactory.Extrude(polygon, -width * 0.5f, width * 0.5f, bottomCap: true, name: "profile");
        // The extrusion stands on the ground plane: (u, h, v) becomes (h, v + deck, u).
        var turn = new Matrix4x4(
            0f, 0f, 1f, 0f,
            1f, 0f, 0f, 0f,
            0f, 1f, 0f, 0f,
            0f, deck, 0f, 1f);
        mesh.Append(solid, turn, color);
    }

    private static void Box(MeshBuilder mesh, Vector3 size, Vector3 centre, Color color) =>
        mesh.Append(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);

    private static MeshRenderer Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Layer = Layers.Default;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
