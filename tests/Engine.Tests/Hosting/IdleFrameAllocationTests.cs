/*
 * Guards the rule that a settled frame allocates no managed memory, for plain components and
 * routines, for pooled objects being switched, and for a level using many engine systems at once.
 * The tests share one shape: load a level, run warm-up frames so that one-time allocations are
 * over, then compare the thread's allocated-byte counter before and after the measured frames.
 * Further assertions prove that work really went on in those frames, since a level that did
 * nothing would also allocate nothing. The counter covers the calling thread only.
 */
using System.Collections;
using System.Numerics;

namespace Quorvane.Engine.Tests.Hosting;

public sealed class IdleFrameAllocationTests
{
    private sealed class Idle : Component
    {
        public int frames;
        public int steps;

        /// <summary>
        /// The callbacks only bump a counter, so any bytes measured come from the engine calling
        /// them. A frame adds 2 to frames: one here and one in the late callback.
        /// </summary>
        protected internal override void OnFrame() => frames++;

        protected internal override void OnLateFrame() => frames++;

        protected internal override void OnPhysicsStep() => steps++;
    }

    private sealed class Waiter : Component
    {
        // A kept wait object is yielded again and again without a new allocation.
        private readonly WaitSeconds shortWait = Wait.Seconds(0.25f);
        /// <summary>
        /// Far longer than the 6 seconds the test simulates, so Sleep stays suspended and its
        /// routine still counts as running at the end.
        /// </summary>
        public float longWait = 1000f;
        public int wakes;

        protected internal override void OnStart()
        {
            // Three kinds of waiting run side by side: a short timed wait that keeps resuming, a
            // long one that stays pending, and a resume on the next frame.
            StartRoutine(Poll());
            StartRoutine(Sleep());
            StartRoutine(EveryFrame());
        }

        private IEnumerator Poll()
        {
            while (true)
            {
                wakes++;
                yield return shortWait;
            }
        }

        private IEnumerator Sleep()
        {
            // This wait object is allocated when the routine first runs, which falls in the
            // warm-up and not in the measured frames.
            yield return Wait.Seconds(longWait);
        }

        private IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void AFrameOfAnIdleLevelAllocatesNothing()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.Levels.Register("Idle", w =>
        {
            for (int i = 0; i < 30; i++)
            {
                SceneObject group = w.CreateObject("Group" + i);
                for (int j = 0; j < 10; j++) group.CreateChild("Item" + j).AddComponent<Idle>();
                group.AddComponent<Waiter>();
            }
            SceneObject hidden = w.CreateObject("Hidden");
            // Switched off before the component is added, so the Idle is inactive from its first
            // moment.
            hidden.SetActive(false);
            hidden.AddComponent<Idle>();
        });
        host.World.LoadLevelNow("Idle");
        host.Run(120); // warm-up: starts, first waits, the JIT

        // Only Run may stand between the two readings; an assertion or a string built there would
        // be counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 30 waiters with 3 routines each make 90, which shows that none has ended or been
        // dropped.
        Assert.Equal(30 * 3, host.World.Routines.Count);
        Waiter waiter = host.World.FindComponent<Waiter>()!;
        // At 60 frames a second a 0.25 s wait resumes about every 15 frames. The warm-up accounts
        // for only 8 or 9 wakes, so passing 20 needs the measured frames, which bring the total to
        // about 24.
        Assert.True(waiter.wakes > 20); // the short waits kept resuming during the measured frames
    }

    [Fact]
    public void SwitchingAPooledObjectOffAndOnAllocatesNothing()
    {
        var host = new HeadlessHost();
        SceneObject? pooled = null;
        host.World.Levels.Register("Pool", w =>
        {
            pooled = w.CreateObject("Pooled");
            pooled.AddComponent<Idle>();
            pooled.CreateChild("Wheel").AddComponent<Idle>();
        });
        host.World.LoadLevelNow("Pool");
        // The warm-up repeats the very off-and-on cycle measured below, so whatever the first
        // switches allocate is already in place.
        for (int i = 0; i < 20; i++)
        {
            pooled!.SetActive(false);
            host.Step();
            pooled.SetActive(true);
            host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            pooled!.SetActive(false);
            host.Step();
            pooled.SetActive(true);
            host.Step();
        }
        // The second reading is taken while the argument is evaluated, before Assert.Equal runs,
        // so the assertion's own allocations stay out of it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round has one active frame worth 2 counts, so 120 rounds give about 240. If only
        // one of the two callbacks ran after switching back on, the total would stay near 120.
        Assert.True(pooled!.GetComponent<Idle>()!.frames > 200);
    }

    [Fact]
    public void AFrameOfAnIdleLevelWithEveryEngineSystemAtWorkAllocatesNothing()
    {
        // What the map level holds while nobody touches it: a camera, screen and world canvases with
        // their widgets, static colliders and a trigger with a body driving inside it, drawn meshes,
        // a line and labels in fog, and an endless tween.
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        host.World.Levels.Register("Map", w =>
        {
            SceneObject cam = w.CreateObject("Main Camera");
            cam.Node.Position = new Vector3(0, 20, -20);
            cam.Node.EulerAngles = new Vector3(45, 0, 0);
            cam.AddComponent<Camera>().IsMain = true;

            Canvas hud = UIBuild.ScreenCanvas(w, "Hud", new Vector2(1080, 1920));
            UIImage panel = UIBuild.Image(hud.SceneObject, "Panel", new Vector2(0, 300), new Vector2(600, 400), Color.White);
            panel.FillMethod = ImageFillMethod.Radial360;
            panel.FillAmount = 0.4f;
            UIBuild.Button(hud.SceneObject, "Upgrade", new Vector2(0, -300), new Vector2(300, 120), Color.White, "Upgrade");
            UIBuild.Label(hud.SceneObject, "Money", "$1.5k");
            UIBuild.Image(hud.SceneObject, "Name", new Vector2(0, 600), new Vector2(400, 80), Color.White).SceneObject.AddComponent<UITextInput>();
            UIDropdown level = UIBuild.Image(hud.SceneObject, "Level", new Vector2(0, 800), new Vector2(400, 80), Color.White).SceneObject.AddComponent<UIDropdown>();
            level.SetOptions(["one", "two"]);

            for (int i = 0; i < 20; i++)
            {
                SceneObject state = w.CreateObject("State" + i);
                state.Layer = Layers.State;
                state.Node.Position = new Vector3(i * 3, 0, 0);
                state.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
                MeshRenderer look = state.AddComponent<MeshRenderer>();
                look.Mesh = MeshFactory.Box(new Vector3(2, 1, 2));
                state.CreateChild("Label").AddComponent<WorldText>().Text = "S" + i;
            }
            SceneObject lake = w.CreateObject("Lake");
            lake.Layer = Layers.State;
            lake.AddComponent<PolygonPrismCollider>().SetOutline([new(-5, -5), new(5, -5), new(5, 5), new(-5, 5)], [[new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)]]);

            SceneObject zone = w.CreateObject("Zone");
            zone.Layer = Layers.Trigger;
            BoxCollider area = zone.AddComponent<BoxCollider>();
            // Reaches 500 units each way from the origin, so the truck, which covers about 3,
            // stays inside for the whole run.
            area.Size = new Vector3(1000, 10, 1000);
            area.IsTrigger = true;

            SceneObject truck = w.CreateObject("Truck");
            truck.Layer = Layers.Vehicle;
            truck.AddComponent<RigidBody>().Velocity = new Vector3(0, 0, 0.5f);
            truck.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 2);
            Canvas meters = UIBuild.WorldCanvas(truck, "Meters", new Vector2(200, 100));
            UIBuild.Image(meters.SceneObject, "Fuel", Vector2.Zero, new Vector2(200, 40), Color.White).FillMethod = ImageFillMethod.Horizontal;
            LineRenderer route = truck.AddComponent<LineRenderer>();
            route.SetPositions([Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10)]);

            w.Rendering.Fog.Enabled = true;
            // Half-second legs mean that the 4 measured seconds cross several turning points of
            // the loop as well as the frames between them.
            w.Tweens.Scale(panel.SceneObject.Node, 1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        });
        host.World.LoadLevelNow("Map");
        host.Run(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // At 0.5 units a second the 360 frames cover about 3 units. The warm-up alone reaches only
        // 1, so passing 2 proves movement while allocations were being measured.
        Assert.True(host.World.Find("Truck")!.Node.Position.Z > 2f); // the body kept moving
    }
}
