using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Hooks for engine subsystems (physics, tweens, the interface) that the world steps each frame.
/// Lower <see cref="Order"/> runs first within one hook.
/// </summary>
public interface IWorldSystem
{
    int Order { get; }

    /// <summary>Before any component's frame step: input dispatch to the interface, for example.</summary>
    void EarlyFrame() { }

    /// <summary>After the components' physics steps, once per physics step.</summary>
    void PhysicsStep(float dt) { }

    /// <summary>After every component's frame and late-frame steps and the routines.</summary>
    void LateFrame(float dt) { }

    /// <summary>An object is being destroyed (end of frame, or a level load).</summary>
    void ObjectDestroyed(SceneObject obj) { }
}

/// <summary>
/// The running game: the loaded level's objects, their components and lifecycle, the clock, input,
/// routines, engine systems, settings assets and platform services. One world is current at a time;
/// the host that steps it makes it so.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    private readonly List<SceneObject> roots = new();
    private readonly List<Component> live = new();
    // The components whose type has a frame, late-frame or physics step of its own, in creation order:
    // most of a fleet's tens of thousands of components have none, and walking them all three or four
    // times a frame to call an empty step cost more than the steps that do something.
    private readonly List<Component> framers = new();
    private readonly List<Component> lateFramers = new();
    private readonly List<Component> physicsSteppers = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBuffer = new();
    private List<SceneObject> destroyQueue = new();
    private List<SceneObject> destroyScratch = new();
    private List<Component> componentDestroyQueue = new();
    private List<Component> componentDestroyScratch = new();
    private readonly List<Component> pendingCreation = new();
    private readonly List<IWorldSystem> systems = new();
    private readonly Dictionary<Type, IWorldSystem> systemsByType = new();
    private readonly List<IWorldSystem> systemsToAdd = new();
    // The systems with an ObjectDestroyed of their own, in the systems' order.
    private readonly List<IWorldSystem> destroyListeners = new();
    private bool destroyingWholeTree;
    private int batchDepth;
    private bool inFrame;
    private bool liveNeedsCompaction;
    private int liveCount;
    private bool flushingDestroys;
    private int creationDepth;
    private string? pendingLevel;
    private bool endingFrame;
    private bool loadingLevel;

    /// <summary>A new, empty world with <paramref name="services"/> (headless fakes when null); it becomes current on this thread.</summary>
    public World(PlatformServices? services = null)
    {
        Services = services ?? PlatformServices.Headless();
        Levels = new LevelRegistry();
        Resources = new ResourceStore(this);
        Routines = new RoutineScheduler(this);
        current = this;
    }

    /// <summary>The world being run on this thread (the last one created or stepped).</summary>
    public static World? Current => current;

    /// <summary>Game time, frame time, physics steps and the time scale.</summary>
    public GameClock Time { get; } = new();

    /// <summary>The input of the current frame, filled by the host before the frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The size of the screen in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>The machine's services: preferences, files, HTTP, notifications and the rest.</summary>
    public PlatformServices Services { get; }

    /// <summary>The levels that <see cref="LoadLevel"/> can build, by name.</summary>
    public LevelRegistry Levels { get; }

    /// <summary>Settings assets by resource path, kept across level loads.</summary>
    public ResourceStore Resources { get; }

    /// <summary>The running routines of every component.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The level's top-level objects, in order.</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            CompactRoots();
            return roots;
        }
    }

    /// <summary>Grows whenever an object of this world changes parent, so that what is cached about an
    /// object's ancestors (the body a collider moves with) is looked up again only then.</summary>
    internal int HierarchyVersion;

    /// <summary>Components created and not destroyed, in creation order.</summary>
    public int LiveComponentCount => liveCount;

    /// <summary>The name of the level last loaded; null before the first load.</summary>
    public string? CurrentLevel { get; private set; }

    /// <summary>True while <see cref="Frame"/> runs the frame's steps (destroys and loads then wait for its end).</summary>
    public bool InFrame => inFrame;

    /// <summary>Makes this the world that <see cref="Current"/> returns on this thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The system of type <typeparamref name="T"/>, created and registered on first use.</summary>
    public T GetSystem<T>() where T : class, IWorldSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out IWorldSystem? s)) return (T)s;
        var created = (T)Activator.CreateInstance(typeof(T), this)!;
        AddSystem(created);
        return created;
    }

    // Kept out of GetSystem: a lambda capturing the new system there would allocate on every lookup.
    private void AddSystem(IWorldSystem created)
    {
        systemsByType[created.GetType()] = created;
        // The frame loop walks the list by index: a system first asked for mid-frame (by a tween's
        // completion, say) joins the loop when the frame ends, so no other system runs twice.
        if (inFrame) systemsToAdd.Add(created);
        else InsertSystem(created);
    }

    private void InsertSystem(IWorldSystem created)
    {
        int at = systems.FindIndex(x => x.Order > created.Order);
        if (at < 0) systems.Add(created);
        else systems.Insert(at, created);
        if (!HearsDestroys(created.GetType())) return;
        int listenerAt = destroyListeners.FindIndex(x => x.Order > created.Order);
        if (listenerAt < 0) destroyListeners.Add(created);
        else destroyListeners.Insert(listenerAt, created);
    }

    // Whether a system type has its own ObjectDestroyed: most keep the empty default, and calling it
    // through the interface for every object of every destroyed tree is a real share of a destroy.
    private static bool HearsDestroys(Type type)
    {
        System.Reflection.InterfaceMapping map = type.GetInterfaceMap(typeof(IWorldSystem));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name == nameof(IWorldSystem.ObjectDestroyed))
                return map.TargetMethods[i] is { } target && target.DeclaringType != typeof(IWorldSystem);
        }
        return true;
    }

    /// <summary>The system of type <typeparamref name="T"/> if it was created; never creates one.</summary>
    public bool TryGetSystem<T>(out T? system) where T : class, IWorldSystem
    {
        bool found = systemsByType.TryGetValue(typeof(T), out IWorldSystem? s);
        system = s as T;
        return found;
    }

    /// <summary>A new top-level object.</summary>
    public SceneObject CreateObject(string name, Node? parent = null) => SceneObject.Create(this, name, parent);

    /// <summary>
    /// Defers every creation step until the returned scope ends, so a builder can configure a whole tree
    /// of objects before any of their components is created. Scopes nest.
    /// </summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this, pendingCreation.Count);
    }

    /// <summary>The scope of <see cref="Batch"/>; disposing it creates what it deferred.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly World world;
        private readonly int firstPending;

        internal BatchScope(World world, int firstPending)
        {
            this.world = world;
            this.firstPending = firstPending;
        }

        public void Dispose() => world?.EndBatch(firstPending);
    }

    private void EndBatch(int firstPending)
    {
        if (--batchDepth > 0) return;
        // A batch opened by a creation step while an outer batch is being flushed (a pool cloning its
        // templates while the level is created) creates only its own components, so the rest of the
        // level is not created in the middle of that step. Creation order is attach order; a component
        // attached by a creation step outside a batch is created at once, as it would be anywhere else.
        if (firstPending > pendingCreation.Count) firstPending = pendingCreation.Count;
        for (int i = firstPending; i < pendingCreation.Count; i++)
        {
            Component c = pendingCreation[i];
            SceneObject obj = c.SceneObject;
            if (c.Stage != ComponentStage.Attached || obj.IsDestroyed || obj.DestroyQueued || !obj.ActiveInHierarchy) continue;
            if (componentDestroyQueue.Count > 0 && componentDestroyQueue.Contains(c)) continue; // destroyed before it was ever created
            Create(c);
        }
        pendingCreation.RemoveRange(firstPending, pendingCreation.Count - firstPending);
        if (DestroysRunAtOnce) FlushDestroys();
    }

    /// <summary>Finds the first live component of a type, in creation order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (Component c in live)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        }
        if (!includeInactive) return null;
        CompactRoots();
        foreach (SceneObject root in roots)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type in the level, active or not, in hierarchy order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CompactRoots();
        foreach (SceneObject root in roots)
        {
            if (!root.IsDestroyed) root.CollectInChildren(results, includeInactive);
        }
        return results;
    }

    /// <summary>Finds a top-level object, or a descendant by a "Parent/Child" path (first match by name
    /// at each level); null when there is none. Allocates nothing.</summary>
    public SceneObject? Find(string path)
    {
        ReadOnlySpan<char> rest = path;
        int slash = rest.IndexOf('/');
        ReadOnlySpan<char> name = slash < 0 ? rest : rest[..slash];
        SceneObject? obj = null;
        CompactRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed && name.SequenceEqual(roots[i].Name)) { obj = roots[i]; break; }
        }
        while (obj is not null && slash >= 0)
        {
            rest = rest[(slash + 1)..];
            slash = rest.IndexOf('/');
            name = slash < 0 ? rest : rest[..slash];
            SceneObject? child = null;
            for (int i = 0; i < obj.Node.ChildCount; i++)
            {
                SceneObject candidate = obj.Node.GetChild(i).SceneObject;
                if (name.SequenceEqual(candidate.Name)) { child = candidate; break; }
            }
            obj = child;
        }
        return obj;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame; between frames at once, or
    /// when the creation step or batch that asked for it has ended. Components never created are
    /// dropped without any step; the others get their disable step (if enabled) and destroy step.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
        if (DestroysRunAtOnce) FlushDestroys();
    }

    /// <summary>Destroys one component, with the same timing as <see cref="Destroy(SceneObject)"/>.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || componentDestroyQueue.Contains(component)) return;
        componentDestroyQueue.Add(component);
        if (DestroysRunAtOnce) FlushDestroys();
    }

    /// <summary>
    /// Clones a template (or any object) with its children and components, under <paramref name="parent"/>
    /// or at the top level. Configured field values are copied; references to objects, nodes and
    /// components inside the cloned tree point to their clones. The clone's components are created
    /// before this returns (if it is active) and start on the next frame. No template (null) logs an
    /// error and gives an empty object.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Node? parent = null) =>
        Instantiate(template, default, Quaternion.Identity, parent, useGivenPlacement: false);

    /// <summary>Clones <paramref name="template"/> as <see cref="Instantiate(SceneObject, Node?)"/> does and puts the clone at the world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Instantiate(template, position, rotation, parent, useGivenPlacement: true);

    private SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Node? parent, bool useGivenPlacement)
    {
        if (template is null)
        {
            // A template field left empty in the level's data: say so and hand back an empty object, so
            // the caller's own checks (a missing component) decide what to skip rather than a crash here.
            Log.Error("Templates", "Instantiate was given no template (an empty template field); an empty object stands in.");
            return CreateObject("Missing template", parent);
        }
        using (Batch())
        {
            SceneObject clone = TemplateCloner.Clone(template, this, parent);
            if (useGivenPlacement)
            {
                clone.Node.Position = position;
                clone.Node.Rotation = rotation;
            }
            return clone;
        }
    }

    // Each top-level object knows its place in the list, and leaving it leaves a hole closed up on the
    // next read, so that destroying or re-parenting one of thousands of trucks costs the same as one.
    private int rootHoles;

    private bool IsRoot(SceneObject obj) => (uint)obj.RootSlot < (uint)roots.Count && ReferenceEquals(roots[obj.RootSlot], obj);

    internal void AddRoot(SceneObject obj)
    {
        if (IsRoot(obj)) return;
        obj.RootSlot = roots.Count;
        roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!IsRoot(obj)) return;
        roots[obj.RootSlot] = null!;
        obj.RootSlot = -1;
        rootHoles++;
    }

    private void CompactRoots()
    {
        if (rootHoles == 0) return;
        int write = 0;
        for (int read = 0; read < roots.Count; read++)
        {
            SceneObject? r = roots[read];
            if (r is null) continue;
            r.RootSlot = write;
            roots[write++] = r;
        }
        roots.RemoveRange(write, roots.Count - write);
        rootHoles = 0;
    }

    internal void MoveRoot(SceneObject obj, int index)
    {
        CompactRoots();
        if (!IsRoot(obj)) return;
        roots.RemoveAt(obj.RootSlot);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
        for (int i = 0; i < roots.Count; i++) roots[i].RootSlot = i;
    }

    internal int RootIndexOf(SceneObject obj)
    {
        CompactRoots();
        return IsRoot(obj) ? obj.RootSlot : -1;
    }

    /// <summary>A detached tree has joined the level: its active components are created now.</summary>
    internal void Adopted(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            if (obj.Components[i].Stage == ComponentStage.Attached) RequestCreate(obj.Components[i]);
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) Adopted(obj.Node.GetChild(i).SceneObject);
    }

    internal void ComponentAttached(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy) RequestCreate(component);
    }

    private void RequestCreate(Component component)
    {
        if (batchDepth > 0) pendingCreation.Add(component);
        else Create(component);
    }

    private void Create(Component c)
    {
        if (!c.Advance(ComponentStage.Created)) return;
        c.CreationIndex = live.Count;
        live.Add(c);
        StepHooks hooks = HooksOf(c.GetType());
        if ((hooks & StepHooks.Frame) != 0) framers.Add(c);
        if ((hooks & StepHooks.LateFrame) != 0) lateFramers.Add(c);
        if ((hooks & StepHooks.PhysicsStep) != 0) physicsSteppers.Add(c);
        liveCount++;
        // A destroy asked for by a creation step (a second registry removing itself) waits until the
        // step has returned, so a destroy step never runs inside a creation step.
        creationDepth++;
        try
        {
            c.SafeCall(LifecycleStep.Create);
        }
        finally
        {
            creationDepth--;
        }
        bool doomed = c.SceneObject.DestroyQueued || (componentDestroyQueue.Count > 0 && componentDestroyQueue.Contains(c));
        if (!doomed && c.Stage == ComponentStage.Created && c.SceneObject.ActiveInHierarchy) c.RunEnable();
        if (DestroysRunAtOnce) FlushDestroys();
    }

    // Between frames, outside a batch and outside a creation step, a destroy happens at once.
    private bool DestroysRunAtOnce => !inFrame && batchDepth == 0 && creationDepth == 0;

    internal void QueueStart(Component c)
    {
        if (c.Stage == ComponentStage.Created && !c.StartPending)
        {
            c.StartPending = true;
            startQueue.Add(c);
        }
    }

    internal void HierarchyActiveChanged(SceneObject obj, bool wasActive, bool nowActive)
    {
        if (wasActive == nowActive) return;
        Walk(obj, nowActive, changedHere: true);
    }

    private void Walk(SceneObject obj, bool nowActive, bool changedHere)
    {
        // Below the object whose state changed, a child whose own flag is off was not active before and
        // is not now: nothing changes under it. The object itself has just had its flag changed.
        if (!changedHere && !obj.ActiveSelf) return;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (nowActive)
            {
                if (c.Stage == ComponentStage.Attached) RequestCreate(c);
                else c.RunEnable();
            }
            else c.RunDisable();
            // A step may have switched the object back; the walk that did so handles the rest.
            if (obj.ActiveInHierarchy != nowActive) return;
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) Walk(obj.Node.GetChild(i).SceneObject, nowActive, changedHere: false);
    }

    /// <summary>
    /// Advances the world by one frame of <paramref name="deltaSeconds"/> real time: before-first-frame
    /// steps, the physics steps the elapsed time needs, frame steps, routines, late steps and systems,
    /// then the deferred destroys and a requested level load.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        current = this;
        inFrame = true;
        try
        {
            Time.BeginFrame(deltaSeconds);
            CompactLive();
            // Closed up here too, not only when read: a level whose top is never listed (trailers
            // leaving and joining the top level all day) would otherwise grow the list with holes.
            CompactRoots();
            RunStarts();

            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].EarlyFrame(); }
                catch (Exception e) { ReportSystem(systems[i], nameof(IWorldSystem.EarlyFrame), e); }
            }

            int steps = Time.ConsumePhysicsSteps();
            for (int s = 0; s < steps; s++) PhysicsStep();

            int count = framers.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = framers[i];
                if (c.Stage != ComponentStage.Started || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                try { c.OnFrame(); }
                catch (Exception e) { Report(c, nameof(Component.OnFrame), e); }
            }

            Routines.Tick();

            count = lateFramers.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = lateFramers[i];
                if (c.Stage != ComponentStage.Started || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                try { c.OnLateFrame(); }
                catch (Exception e) { Report(c, nameof(Component.OnLateFrame), e); }
            }

            float dt = Time.DeltaTime;
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].LateFrame(dt); }
                catch (Exception e) { ReportSystem(systems[i], nameof(IWorldSystem.LateFrame), e); }
            }
        }
        finally
        {
            inFrame = false;
        }

        if (systemsToAdd.Count > 0)
        {
            foreach (IWorldSystem added in systemsToAdd) InsertSystem(added);
            systemsToAdd.Clear();
        }
        endingFrame = true;
        try
        {
            FlushDestroys();
        }
        finally
        {
            endingFrame = false;
        }
        Input.EndFrame();
        Time.EndFrame();
        RunPendingLoad();
    }

    private void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            int count = physicsSteppers.Count;
            TryGetSystem(out PhysicsWorld? physics);
            for (int i = 0; i < count; i++)
            {
                Component c = physicsSteppers[i];
                if (c.Stage != ComponentStage.Started || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                try { c.OnPhysicsStep(); }
                catch (Exception e) { Report(c, nameof(Component.OnPhysicsStep), e); }
                // The colliders a step moved are brought up to date while what they read is still in
                // the cache: in a fleet of hundreds, a pass over all of them at the end reads each
                // truck from memory again.
                if (physics is not { HasQueuedSyncs: true }) continue;
                try { physics.SyncMoved(); }
                catch (Exception e) { ReportSystem(physics, nameof(IWorldSystem.PhysicsStep), e); }
            }
            float dt = Time.FixedDeltaTime;
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].PhysicsStep(dt); }
                catch (Exception e) { ReportSystem(systems[i], nameof(IWorldSystem.PhysicsStep), e); }
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
            Time.AdvancePhysicsTime();
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts queued by a start step wait for the next frame, as they would from a frame step.
        startBuffer.AddRange(startQueue);
        startQueue.Clear();
        startBuffer.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        for (int i = 0; i < startBuffer.Count; i++)
        {
            Component c = startBuffer[i];
            c.StartPending = false;
            if (c.Stage != ComponentStage.Created) continue;
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            c.Advance(ComponentStage.Started);
            c.SafeCall(LifecycleStep.Start);
        }
        startBuffer.Clear();
    }

    // An engine system that fails is named every time: it is our fault, and the frame must go on.
    private static void ReportSystem(IWorldSystem system, string hook, Exception e) =>
        Log.Error("Scene", $"{system.GetType().Name}.{hook} failed: {e}");

    private static void Report(Component c, string step, Exception e) =>
        Log.Error("Scene", $"{c.GetType().Name}.{step} on '{c.SceneObject.Name}' failed: {e}");

    private void FlushDestroys()
    {
        if (flushingDestroys) return; // a destroy step destroying more: the loop below picks it up
        flushingDestroys = true;
        try
        {
            while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
            {
                if (componentDestroyQueue.Count > 0)
                {
                    // Swap the queues so that destroys requested by destroy steps wait for the next round.
                    (componentDestroyQueue, componentDestroyScratch) = (componentDestroyScratch, componentDestroyQueue);
                    for (int i = 0; i < componentDestroyScratch.Count; i++) DestroyComponentNow(componentDestroyScratch[i], detach: true);
                    componentDestroyScratch.Clear();
                }
                if (destroyQueue.Count > 0)
                {
                    (destroyQueue, destroyScratch) = (destroyScratch, destroyQueue);
                    for (int i = 0; i < destroyScratch.Count; i++) DestroyObjectNow(destroyScratch[i]);
                    destroyScratch.Clear();
                }
            }
        }
        finally
        {
            flushingDestroys = false;
        }
        RunPendingLoad(); // a load asked for by a destroy step between frames
    }

    // The frame loops skip destroyed components, so the list is closed up once before a frame rather
    // than after every destroy: a destroy between frames then costs the same at any level size.
    private void CompactLive()
    {
        if (!liveNeedsCompaction) return;
        int write = 0;
        for (int read = 0; read < live.Count; read++)
        {
            Component c = live[read];
            if (c.Stage == ComponentStage.Destroyed) continue;
            c.CreationIndex = write;
            live[write++] = c;
        }
        live.RemoveRange(write, live.Count - write);
        DropDestroyed(framers);
        DropDestroyed(lateFramers);
        DropDestroyed(physicsSteppers);
        liveNeedsCompaction = false;
    }

    private static void DropDestroyed(List<Component> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            Component c = list[read];
            if (c.Stage != ComponentStage.Destroyed) list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
    }

    [Flags]
    private enum StepHooks : byte
    {
        None = 0,
        Frame = 1,
        LateFrame = 2,
        PhysicsStep = 4,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepHooks> hooksByType = new();

    // Which of the per-frame steps a component type overrides, found once per type.
    private static StepHooks HooksOf(Type type)
    {
        if (hooksByType.TryGetValue(type, out StepHooks hooks)) return hooks;
        hooks = StepHooks.None;
        if (Overrides(type, nameof(Component.OnFrame))) hooks |= StepHooks.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) hooks |= StepHooks.LateFrame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) hooks |= StepHooks.PhysicsStep;
        hooksByType[type] = hooks;
        return hooks;
    }

    private static bool Overrides(Type type, string step)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            System.Reflection.MethodInfo? method = t.GetMethod(step, flags, Type.EmptyTypes);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // A whole top-level tree takes its canvases and bodies with it: while it goes, its objects carry
        // a mark, and the interface and physics skip re-laying out and re-homing what dies anyway.
        bool whole = obj.Node.Parent is null && !destroyingWholeTree;
        if (whole) destroyingWholeTree = true;
        try
        {
            DestroyTree(obj, whole);
        }
        finally
        {
            if (whole) destroyingWholeTree = false;
        }
        obj.Node.DetachForDestroy();
        RemoveRoot(obj);
        MarkTree(obj);
    }

    private void DestroyTree(SceneObject obj, bool whole)
    {
        if (whole) obj.GoesWithTree = true;
        for (int i = 0; i < obj.Components.Count; i++) DestroyComponentNow(obj.Components[i], detach: false);
        for (int i = 0; i < destroyListeners.Count; i++)
        {
            try { destroyListeners[i].ObjectDestroyed(obj); }
            catch (Exception e) { ReportSystem(destroyListeners[i], nameof(IWorldSystem.ObjectDestroyed), e); }
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) DestroyTree(obj.Node.GetChild(i).SceneObject, whole);
    }

    /// <summary>True while <paramref name="obj"/> is being destroyed as part of a whole top-level tree,
    /// so nothing above it survives: whatever canvas or body it belongs to dies in the same pass.</summary>
    internal bool GoesWithDestroyedTree(SceneObject obj) => destroyingWholeTree && obj.GoesWithTree;

    private static void MarkTree(SceneObject obj)
    {
        for (int i = 0; i < obj.Node.ChildCount; i++) MarkTree(obj.Node.GetChild(i).SceneObject);
        obj.MarkDestroyed();
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.Stage == ComponentStage.Destroyed) return;
        ComponentStage was = c.Stage;
        c.RunDisable();
        Routines.StopAll(c);
        c.Advance(ComponentStage.Destroyed);
        if (was is ComponentStage.Created or ComponentStage.Started)
        {
            c.SafeCall(LifecycleStep.Destroy);
            liveNeedsCompaction = true;
            liveCount--;
        }
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Loads a level by name at the end of this frame (at once when called between frames).
    /// Asked for while a frame is ending, while destroys run or while a level is loading, it waits
    /// until that is over; of several requests the last wins.</summary>
    public void LoadLevel(string name) => LoadLevelNow(name);

    /// <summary>
    /// Destroys every object that does not survive level loads, then builds the named level with all
    /// its creation steps deferred until the whole level exists. Called inside a frame, the load waits
    /// for the end of that frame (the frame's loops must not see the level vanish under them), as it
    /// does while destroys run or another load is under way.
    /// </summary>
    public void LoadLevelNow(string name)
    {
        if (inFrame || endingFrame || flushingDestroys || loadingLevel)
        {
            pendingLevel = name;
            return;
        }
        loadingLevel = true;
        try
        {
            LoadLevelCore(name);
        }
        finally
        {
            loadingLevel = false;
        }
        RunPendingLoad();
    }

    private void RunPendingLoad()
    {
        if (pendingLevel is null || inFrame || endingFrame || flushingDestroys || loadingLevel) return;
        string name = pendingLevel;
        pendingLevel = null;
        LoadLevelNow(name);
    }

    private void LoadLevelCore(string name)
    {
        if (!Levels.TryGet(name, out Action<World>? build))
        {
            Log.Error("Levels", $"No level named '{name}' is registered; the current level stays.");
            return;
        }

        // An object marked to survive that sits under one that does not is lifted to the top first,
        // keeping its world placement, so that the mark keeps it (and its children) alive.
        var survivors = new List<SceneObject>();
        CompactRoots();
        foreach (SceneObject root in roots)
        {
            if (!root.SurvivesLevelLoad) CollectNestedSurvivors(root, survivors);
        }
        foreach (SceneObject survivor in survivors) survivor.Node.SetParent(null, keepWorldPlacement: true);

        CompactRoots();
        foreach (SceneObject root in roots.ToArray())
        {
            if (!root.SurvivesLevelLoad) Destroy(root);
        }
        FlushDestroys();
        CompactLive();
        startQueue.RemoveAll(static c => c.Stage == ComponentStage.Destroyed);

        CurrentLevel = name;
        try
        {
            LevelBuilding?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error("Levels", $"A handler before building level '{name}' failed: {e}");
        }
        using (Batch())
        {
            try
            {
                build!(this);
            }
            catch (Exception e)
            {
                Log.Error("Levels", $"Building level '{name}' failed: {e}");
            }
        }
        try
        {
            LevelLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error("Levels", $"A handler of the load of level '{name}' failed: {e}");
        }
    }

    private static void CollectNestedSurvivors(SceneObject obj, List<SceneObject> survivors)
    {
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            SceneObject child = obj.Node.GetChild(i).SceneObject;
            if (child.SurvivesLevelLoad) survivors.Add(child);
            else CollectNestedSurvivors(child, survivors);
        }
    }

    /// <summary>Raised after a level has been built and its components created.</summary>
    public event Action<string>? LevelLoaded;

    /// <summary>Raised when the old level is gone and before the new one is built, so that a survivor
    /// can offer its services again before the new level's components are created.</summary>
    public event Action<string>? LevelBuilding;
}
