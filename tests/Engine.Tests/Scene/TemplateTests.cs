/*
 * Checks what World.Instantiate does with a template tree: values are copied, references into the
 * tree are redirected to the clone's own parts, and references leading outside it stay shared.
 * TruckTemplate builds a detached tree whose Truck component holds one field for each kind of
 * reference, and most of the tests instantiate that tree and compare the clone with the source.
 * Lorry plays the same role for plain value fields, including those declared in a base class. The
 * remaining tests cover activity and enabled flags, empty fields, placement under a parent, and a
 * null template.
 */
using System.Numerics;

namespace Quorvane.Engine.Tests.Scene;

public sealed class TemplateTests
{
    private sealed class Truck : Component
    {
        public float speed = 1f;
        public string label = "";
        public Wheel? frontWheel;
        public Node? cabin;
        public SceneObject? trailer;
        public Wheel[] wheels = [];
        public List<Node> points = new();
        public Vector3[] path = [];
        /// <summary>
        /// Declared as object but given a Wheel, so redirecting it to the clone has to go by the
        /// value held and not by the field's type.
        /// </summary>
        public object? anything;
        public Material? material;
        public Action? honk;
        /// <summary>
        /// Left null in a template, this field gives a logged error naming the component and the
        /// field, while an empty material beside it is passed over quietly.
        /// </summary>
        [RequiredField] public Material? paint;
        [NotCloned] public int runtimeCounter;
        /// <summary>
        /// Read-only runtime state: a clone keeps the empty dictionary from its own initialiser, so
        /// entries in the template do not reach it.
        /// </summary>
        private readonly Dictionary<string, int> visits = new();
        /// <summary>
        /// Records speed as OnCreate saw it. It reads -1 if OnCreate has not run, 1 if it ran
        /// before the fields were copied, and 12 when 12.5 was already in place.
        /// </summary>
        public int createdWithSpeed = -1;

        public Dictionary<string, int> Visits => visits;

        public void Honk() => Trace.Add(Name + ".honk");

        protected internal override void OnCreate() => createdWithSpeed = (int)speed;
    }

    private sealed class Wheel : Component
    {
        public Truck? owner;
    }

    private sealed class Material
    {
        public Color Color;
    }

    /// <summary>
    /// Records the component passed to OnCloned, so a test can tell that the callback ran even on a
    /// disabled component in an inactive tree.
    /// </summary>
    private sealed class Refresher : Component, ICloneAware
    {
        public Component? clonedFrom;

        public void OnCloned(Component source) => clonedFrom = source;
    }

    /// <summary>
    /// Builds Truck with the children Cabin (holding FrontWheel), BackWheel and Trailer in that
    /// order, which the child-name assertion relies on. BackWheel is inactive and the trailer's
    /// Refresher is disabled. The root is detached, so its components stay at the Attached stage
    /// and no world lists it. Callers may change the returned source truck before cloning.
    /// </summary>
    private static (SceneObject Template, Truck Truck) TruckTemplate()
    {
        SceneObject root = SceneObject.CreateDetached("Truck");
        root.Layer = 7;
        root.Node.LocalPosition = new Vector3(1, 2, 3);
        var truck = root.AddComponent<Truck>();
        SceneObject cabin = root.CreateChild("Cabin", new Vector3(0, 1, 0));
        SceneObject front = cabin.CreateChild("FrontWheel", new Vector3(0, -1, 1));
        var frontWheel = front.AddComponent<Wheel>();
        frontWheel.owner = truck;
        SceneObject back = root.CreateChild("BackWheel");
        var backWheel = back.AddComponent<Wheel>();
        backWheel.owner = truck;
        back.SetActive(false);
        SceneObject trailer = root.CreateChild("Trailer");
        trailer.AddComponent<Refresher>().Enabled = false;

        truck.speed = 12.5f;
        truck.label = "T-1";
        truck.frontWheel = frontWheel;
        truck.cabin = cabin.Node;
        truck.trailer = trailer;
        truck.wheels = [frontWheel, backWheel];
        truck.points = [cabin.Node, front.Node];
        truck.path = [Vector3.One, Vector3.UnitX];
        truck.anything = backWheel;
        truck.material = new Material { Color = Color.White };
        truck.paint = new Material();
        // A delegate bound to the template's own component; in a clone its target must be the
        // cloned truck, or calling it would act on the template.
        truck.honk = truck.Honk;
        truck.runtimeCounter = 99;
        truck.Visits["Texas"] = 3;
        return (root, truck);
    }

    [Fact]
    public void ACloneCopiesTheTreeItsComponentsAndTheirConfiguredValues()
    {
        (SceneObject template, Truck source) = TruckTemplate();
        var host = new HeadlessHost();
        SceneObject clone = host.World.Instantiate(template);

        Assert.Equal("Truck", clone.Name);
        Assert.Equal(7, clone.Layer);
        Assert.Equal(new Vector3(1, 2, 3), clone.Node.Position);
        Assert.Equal(new[] { "Cabin", "BackWheel", "Trailer" }, clone.Node.Children.Select(n => n.SceneObject.Name));
        // The local offsets add up from root to wheel: (1, 2, 3) + (0, 1, 0) + (0, -1, 1) = (1, 2,
        // 4). A wrong parent or a lost local position would change the sum.
        Assert.Equal(new Vector3(1, 2, 4), clone.Node.Find("FrontWheel")!.Position);
        Assert.False(clone.Node.Find("BackWheel")!.SceneObject.ActiveSelf);
        Assert.Contains(clone, host.World.Roots);
        Assert.DoesNotContain(template, host.World.Roots);

        Truck truck = clone.GetComponent<Truck>()!;
        Assert.NotSame(source, truck);
        Assert.Equal(12.5f, truck.speed);
        Assert.Equal(12, truck.createdWithSpeed); // fields were filled before the creation step
        Assert.Equal("T-1", truck.label);
        Assert.Same(source.material, truck.material); // configuration outside the tree is shared
        Assert.Equal(0, truck.runtimeCounter);
        Assert.Equal(ComponentStage.Created, truck.Stage);
        // Cloning must not push the template through its own lifecycle: it belongs to no world, so
        // it remains Attached while the copy is Created.
        Assert.Equal(ComponentStage.Attached, source.Stage);
    }

    [Fact]
    public void ReferencesInsideTheTemplatePointAtTheClonesCounterparts()
    {
        (SceneObject template, Truck source) = TruckTemplate();
        SceneObject clone = new HeadlessHost().World.Instantiate(template);
        Truck truck = clone.GetComponent<Truck>()!;
        Wheel front = clone.Node.Find("FrontWheel")!.SceneObject.GetComponent<Wheel>()!;
        Wheel back = clone.Node.Find("BackWheel")!.SceneObject.GetComponent<Wheel>()!;

        Assert.Same(front, truck.frontWheel);
        Assert.Same(truck, front.owner);
        Assert.Same(truck, back.owner);
        Assert.Same(clone.Node.Find("Cabin"), truck.cabin);
        Assert.Same(clone.Node.Find("Trailer")!.SceneObject, truck.trailer);
        Assert.Equal(new Component[] { front, back }, truck.wheels);
        // The array itself has to be new as well as its elements, otherwise replacing a wheel in
        // the clone would change the template.
        Assert.NotSame(source.wheels, truck.wheels);
        Assert.Equal(new[] { clone.Node.Find("Cabin"), clone.Node.Find("FrontWheel") }, truck.points);
        Assert.Same(back, truck.anything);

        List<string> trace = Trace.Start();
        truck.honk!();
        Assert.Equal(new[] { "Truck.honk" }, trace);
        // The trace line alone cannot tell the two trucks apart, since both are named Truck, so
        // the delegate's target is compared directly.
        Assert.Same(truck, truck.honk.Target);
    }

    /// <summary>
    /// Two clones are made from one template because sharing could arise between the clones as well
    /// as with the source. Changes are made through the first clone and looked for in both of the
    /// others.
    /// </summary>
    [Fact]
    public void ClonesShareNoArrayListOrRuntimeStateWithTheTemplate()
    {
        (SceneObject template, Truck source) = TruckTemplate();
        var world = new HeadlessHost().World;
        Truck a = world.Instantiate(template).GetComponent<Truck>()!;
        Truck b = world.Instantiate(template).GetComponent<Truck>()!;

        a.path[0] = new Vector3(9, 9, 9);
        a.points.Clear();
        a.Visits["Ohio"] = 1;
        Assert.Equal(Vector3.One, source.path[0]);
        Assert.Equal(Vector3.One, b.path[0]);
        Assert.Equal(2, b.points.Count);
        Assert.False(source.Visits.ContainsKey("Ohio"));
        Assert.False(b.Visits.ContainsKey("Ohio"));
        Assert.Empty(b.Visits); // runtime state starts fresh
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsStayThatWayInTheClone()
    {
        (SceneObject template, _) = TruckTemplate();
        template.SetActive(false);
        var host = new HeadlessHost();
        SceneObject clone = host.World.Instantiate(template);

        Assert.False(clone.ActiveSelf);
        Truck truck = clone.GetComponent<Truck>()!;
        Assert.Equal(ComponentStage.Attached, truck.Stage); // created when first activated
        Refresher refresher = clone.Node.Find("Trailer")!.SceneObject.GetComponent<Refresher>()!;
        Assert.False(refresher.Enabled);
        Assert.NotNull(refresher.clonedFrom);

        clone.SetActive(true);
        Assert.Equal(ComponentStage.Created, truck.Stage);
        // Activating the root does not reach this wheel: its own object was switched off in the
        // template, so its component still waits at Attached.
        Assert.Equal(ComponentStage.Attached, clone.Node.Find("BackWheel")!.SceneObject.GetComponent<Wheel>()!.Stage);
        host.Step();
        Assert.Equal(ComponentStage.Started, truck.Stage);
        Assert.Equal(ComponentStage.Created, refresher.Stage); // disabled: created, not started
    }

    [Fact]
    public void EmptyFieldsCloneQuietlyExceptARequiredOneWhichIsNamedInTheLog()
    {
        (SceneObject template, Truck source) = TruckTemplate();
        source.frontWheel = null;
        source.material = null;
        source.honk = null;
        // The field's initialiser gives an empty array, so a null in the clone shows that the
        // template's null was copied over it and not skipped.
        source.wheels = null!;
        source.paint = null;
        using LogCapture log = Log.Capture();

        SceneObject clone = new HeadlessHost().World.Instantiate(template);
        Truck truck = clone.GetComponent<Truck>()!;
        Assert.Null(truck.frontWheel);
        Assert.Null(truck.material);
        Assert.Null(truck.wheels);
        (LogLevel level, string category, string message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("Truck", message);
        Assert.Contains("paint", message);
    }

    private enum Gear { Low, High }

    private struct Tuning
    {
        public float Ratio;
        public Gear Gear;
    }

    /// <summary>
    /// Holds one private and one protected field. A copy that took just the fields accessible from
    /// Lorry would miss serial.
    /// </summary>
    private abstract class Vehicle : Component
    {
        private int serial;
        protected Vector3 offset;

        public int Serial { get => serial; set => serial = value; }
        public Vector3 Offset { get => offset; set => offset = value; }
    }

    private sealed class Lorry : Vehicle
    {
        public Gear gear;
        public int? plate;
        /// <summary>
        /// Starts at 4 and is set to null in the template, so the clone has to receive the null in
        /// place of its own initial value.
        /// </summary>
        public int? spare = 4;
        public Tuning tuning;
        public decimal price;
        public string name = "";
        public readonly string kind = "lorry";
        public Material? config;
        public readonly Material own = new();
        public Quaternion heading = Quaternion.Identity;
        [NotCloned] public float odometer;
    }

    [Fact]
    public void EveryKindOfValueFieldIsCopiedFromTheTemplateEvenInABaseClass()
    {
        SceneObject template = SceneObject.CreateDetached("Lorry");
        var source = template.AddComponent<Lorry>();
        source.Serial = 42;
        source.Offset = new Vector3(1, 2, 3);
        source.gear = Gear.High;
        source.plate = 7;
        source.spare = null;
        source.tuning = new Tuning { Ratio = 3.5f, Gear = Gear.High };
        source.price = 1234.5m;
        source.name = "Big one";
        source.config = new Material { Color = Color.Red };
        source.heading = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        source.odometer = 900f;
        // Reflection gets past readonly here, giving the template a value that differs from the
        // initialiser. Without that difference, the later check for "lorry" would pass whether or
        // not the field was copied.
        typeof(Lorry).GetField(nameof(Lorry.kind))!.SetValue(source, "changed");

        var world = new HeadlessHost().World;
        Lorry a = world.Instantiate(template).GetComponent<Lorry>()!;
        // Clones the first clone, a live object in a world, so the same values must survive a
        // second generation and a source that is not detached.
        Lorry b = world.Instantiate(a.SceneObject).GetComponent<Lorry>()!;

        foreach (Lorry clone in new[] { a, b })
        {
            Assert.Equal(42, clone.Serial);
            Assert.Equal(new Vector3(1, 2, 3), clone.Offset);
            Assert.Equal(Gear.High, clone.gear);
            Assert.Equal(7, clone.plate);
            Assert.Null(clone.spare);
            Assert.Equal(source.tuning, clone.tuning);
            Assert.Equal(1234.5m, clone.price);
            Assert.Equal("Big one", clone.name);
            Assert.Same(source.config, clone.config);
            Assert.Equal(source.heading, clone.heading);
            Assert.Equal(0f, clone.odometer);
            // Read-only fields holding anything but the tree's own parts keep the clone's initialiser.
            Assert.Equal("lorry", clone.kind);
            Assert.NotSame(source.own, clone.own);
        }
    }

    /// <summary>
    /// The parent is moved and turned by 90 degrees so that world and local placement give
    /// different results; with an unmoved parent the two overloads could not be told apart.
    /// </summary>
    [Fact]
    public void InstantiateWithPlacementAndParentPutsTheCloneThereInWorldSpace()
    {
        (SceneObject template, _) = TruckTemplate();
        var world = new HeadlessHost().World;
        SceneObject parent = world.CreateObject("Parking");
        parent.Node.LocalPosition = new Vector3(100, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 90, 0);

        SceneObject placed = world.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Identity, parent.Node);
        Assert.Same(parent.Node, placed.Node.Parent);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), placed.Node.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: near 1 means the rotations match whichever sign comes back.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, placed.Node.Rotation)) > 0.9999f);

        SceneObject local = world.Instantiate(template, parent.Node);
        // Without an explicit placement the template's local position is kept relative to the
        // parent, so the clone's world position does move with Parking.
        Assert.Equal(new Vector3(1, 2, 3), local.Node.LocalPosition);
    }
}

public sealed class MissingTemplateTests
{
    /// <summary>
    /// The caller gets a usable object with no components, so code that goes on to use the result
    /// does not meet a null.
    /// </summary>
    [Fact]
    public void CloningNoTemplateLogsAndGivesAnEmptyObjectInsteadOfThrowing()
    {
        var world = new World();
        using LogCapture log = Log.Capture();
        SceneObject clone = world.Instantiate(null!);
        Assert.Empty(clone.Components);
        Assert.True(log.Contains("no template"));
    }
}
