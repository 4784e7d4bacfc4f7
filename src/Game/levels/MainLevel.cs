using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Assembles the playable level "Main" from the map asset and the templates: the manager registry and
/// the game flow, the map (countries, states, road points, road surfaces, the drawn roads), the map
/// camera, the input routing and the canvas.
/// </summary>
public static partial class MainLevel
{
    public const string Name = GameManager.MainLevel;

    /// <summary>Registers the level and the manager assets it loads.</summary>
    public static void Register(World world)
    {
        VornManagers.RegisterManagerAssets(world.Resources);
        world.Levels.Register(Name, Build);
    }

    /// <summary>Builds "Main" with the shipped map.</summary>
    public static void Build(World world) => Build(world, MapAssetLoader.LoadDefault());

    /// <summary>Builds "Main" with <paramref name="map"/>; without one (missing or broken, already
    /// named in the log) the level has its managers, camera and canvas but no map.</summary>
    public static void Build(World world, MapAsset? map)
    {
        VornManagers.RegisterManagerAssets(world.Resources);

        // The registry comes first: every other component may use its managers.
        world.CreateObject("Managers").AddComponent<VornManagers>();
        world.CreateObject(nameof(GameManager)).AddComponent<GameManager>();

        world.CreateObject(nameof(ObjectManager)).AddComponent<ObjectManager>();

        SceneObject level = world.CreateObject("Level");
        var levelController = level.AddComponent<LevelController>();
        levelController.drivingManager = BuildDrivingScene(level);

        if (map is null)
        {
            Log.Error("Levels", "\"Main\" is built without its map: the map asset could not be loaded (see above).");
        }
        else
        {
            levelController.statesManager = BuildMap(level, map);
        }

        // The camera finds the level controller among its ancestors; the rig also makes the interface
        // camera and hands it to the object manager.
        MapCameraRig.Build(world, level.Node, CameraSettings(map?.Camera));
        TutorialCanvas.Build(world, MainCanvas.Build(world));
        world.CreateObject(nameof(MoneyGrant)).AddComponent<MoneyGrant>();
        BuildFleet(world);
    }

    /// <summary>The map camera's clamps and poses from the map asset; the rig's defaults without one.</summary>
    public static MapCameraSettings CameraSettings(CameraAsset? asset)
    {
        if (asset is null) return new MapCameraSettings();
        float[] r = asset.Standart.Rotation;
        var rotation = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
        var defaults = new MapCameraSettings();
        // Drags are measured through the interface camera: its view grows with the map camera's height
        // so that the map keeps up with the pointer from any height the asset sets.
        float heightRatio = asset.StartPosition[1] > 0f ? asset.StartPosition[1] / defaults.Position.Y : 1f;
        return new MapCameraSettings
        {
            MinZoom = asset.MinZoom ?? defaults.MinZoom,
            MaxZoom = asset.MaxZoom ?? defaults.MaxZoom,
            UiOrthographicSize = defaults.UiOrthographicSize * heightRatio,
            HorizontalClamp = MapAssetLoader.Ground(asset.HorizontalClamp),
            VerticalClamp = MapAssetLoader.Ground(asset.VerticalClamp),
            Position = MapAssetLoader.World(asset.StartPosition),
            Rotation = rotation,
            FieldOfView = asset.Standart.FieldOfView,
            StandartPosition = MapAssetLoader.World(asset.Standart.Position),
            StandartRotation = rotation,
            FocusOffset = MapCameraSettings.FocusOffsetFor(defaults.FocusOffset, CameraMovement.FocusFieldOfView(asset.MinZoom ?? defaults.MinZoom, asset.MaxZoom ?? defaults.MaxZoom)),
        };
    }

    /// <summary>The map under <paramref name="level"/>; returns its states manager.</summary>
    public static StatesManager BuildMap(SceneObject level, MapAsset map)
    {
        SceneObject mapObject = level.CreateChild("Map");
        var manager = mapObject.AddComponent<StatesManager>();
        MapConventionsAsset conventions = map.Conventions;

        var detail = mapObject.AddComponent<MapDetail>();
        detail.GroundHeight = conventions.StateSurfaceY;
        BuildBackdrop(mapObject, map);
        BuildRoadSurfaces(mapObject, map);
        manager.roads = BuildDrawnRoads(mapObject, map, detail);
        manager.pathFinder = mapObject.CreateChild(nameof(PathFinder)).AddComponent<PathFinder>();

        var companyLand = new Material("state-owned", Theme.Company) { Unlit = true };
        var labels = mapObject.AddComponent<MapLabels>();
        var controllers = new StateController[map.States.Length];
        var countries = new CountryController[map.Countries.Length];
        var builtPoints = new List<(StatePoint Point, int Index)>();
        for (int c = 0; c < map.Countries.Length; c++)
        {
            CountryAsset asset = map.Countries[c];
            var type = (CountryType)asset.Type;
            SceneObject countryObject = mapObject.CreateChild("Country_" + type);
            var country = countryObject.AddComponent<CountryController>();
            country.openPrice = asset.UnlockPrice;
            country.countryData = new CountryData { countryType = type, activated = asset.UnlockedAtStart };

            // Owned land is the company's colour in every country; closed land keeps its country's tint.
            Material material = companyLand;
            var coverMaterial = new Material("state-cover-" + type, Theme.Land(type, locked: false)) { Unlit = true, DecalLayer = 1 };
            SceneObject statesParent = countryObject.CreateChild("States");
            country.states = new StateController[asset.States.Length];
            for (int i = 0; i < asset.States.Length; i++)
            {
                int index = asset.States[i];
                controllers[index] = BuildState(statesParent, map.States[index], conventions, material, coverMaterial, labels, MapDressing.SharedEdges(map));
                country.states[i] = controllers[index];
            }

            // The road points of a locked country stay out of the physics until the unlock shows them.
            SceneObject open = countryObject.CreateChild("Open");
            country.openStatesParent = open;
            SceneObject pointsParent = open.CreateChild("RoadPoints");
            int[] pointIndices = asset.RoadPoints ?? [];
            country.statePoints = new StatePoint[pointIndices.Length];
            for (int i = 0; i < pointIndices.Length; i++)
            {
                int p = pointIndices[i];
                country.statePoints[i] = BuildRoadPoint(pointsParent, p, map.RoadPoints[p], conventions);
                builtPoints.Add((country.statePoints[i], p));
            }

            BuildLockedDisplay(countryObject, country, asset, coverMaterial);
            if (!asset.UnlockedAtStart) BuildFerries(open, map, c);
            countries[c] = country;
        }

        for (int s = 0; s < map.States.Length; s++)
        {
            StateController state = controllers[s];
            StateAsset asset = map.States[s];
            foreach (int n in asset.Neighbors.Concat(asset.FerryNeighbors ?? []))
            {
                if (!state.neighbors.Contains(controllers[n])) state.neighbors.Add(controllers[n]);
            }
        }
        // The state a point was placed on, until the point finds the one below it itself.
        foreach ((StatePoint point, int index) in builtPoints)
        {
            int state = map.RoadPoints[index].State;
            if (state >= 0) point.stateController = controllers[state];
        }
        manager.countries = countries;
        MapScenery.Build(mapObject, map, labels);
        mapObject.AddComponent<StateHover>();
        return manager;
    }

    private static StateController BuildState(SceneObject parent, StateAsset asset, MapConventionsAsset conventions, Material surfaceMaterial, Material coverMaterial, MapLabels labels, IReadOnlySet<(Vector2, Vector2)> shared)
    {
        Vector2 pivot = MapAssetLoader.Ground(asset.LabelPoint);
        SceneObject obj = parent.CreateChild("State_" + asset.Name, new Vector3(pivot.X, conventions.StateSurfaceY, pivot.Y));
        obj.Layer = Layers.State;

        var polygons = new List<PolygonWithHoles>(asset.Polygons.Length);
        var rings = new List<Vector2[]>();
        foreach (PolygonAsset p in asset.Polygons)
        {
            Vector2[] outer = Local(p.Outer, pivot);
            var holes = new List<IReadOnlyList<Vector2>>();
            rings.Add(outer);
            foreach (float[][] hole in p.Holes ?? [])
            {
                Vector2[] h = Local(hole, pivot);
                holes.Add(h);
                rings.Add(h);
            }
            polygons.Add(new PolygonWithHoles(outer, holes));
        }
        var collider = obj.AddComponent<PolygonPrismCollider>();
        collider.SetRings(rings.ToArray());
        collider.Bottom = -MapLook.StateDepth;
        collider.Top = 0f;

        var state = obj.AddComponent<StateController>();
        state.stateName = Enum.Parse<StateName>(asset.Name);

        SceneObject model = obj.CreateChild("Model");
        model.Layer = Layers.Default;
        state.stateModel = model;
        // The sides along a border are hidden by the neighbour's land: only the coast's are made.
        var inland = new HashSet<(Vector2, Vector2)>();
        // In the mesh's own place, as Local puts the points.
        foreach ((Vector2 a, Vector2 b) in asset.Polygons.SelectMany(MapDressing.Edges))
        {
            if (shared.Contains(MapDressing.EdgeKey(a, b))) inland.Add(MapDressing.EdgeKey(a - pivot, b - pivot));
        }
        Mesh surface = MeshFactory.Extrude(polygons, -MapLook.StateDepth, 0f, bottomCap: false, name: asset.Name, sideShown: (p, q) => !inland.Contains(MapDressing.EdgeKey(p, q)));
        AddMesh(model, "Surface", MapDressing.ShadeSides(surface, MapLook.SideShade), surfaceMaterial);
        AddBorder(model, "Border", polygons, MapLook.OverlayLift, asset.Name, onCover: false);

        SceneObject cover = AddMesh(model, "Cover", MapDressing.ShadeSides(MeshFactory.Extrude(polygons, 0.005f, MapLook.CoverHeight, bottomCap: false, name: asset.Name + "-cover"), MapLook.SideShade), coverMaterial);
        AddBorder(cover, "CoverBorder", polygons, MapLook.CoverHeight + MapLook.OverlayLift, asset.Name, onCover: true);
        state.closeState = cover;

        SceneObject openCanvas = model.CreateChild("OpenCanvas", new Vector3(0, MapLook.LabelHeight, 0));
        WorldText openName = AddLabel(openCanvas, "Name", asset.Label, MapLook.StateLabelSize, MapLook.LabelText, MapLook.LabelHalo);
        openCanvas.SetActive(false);
        state.openStateCanvas = openCanvas;

        var canvasPosition = new Vector3(0, MapLook.CoverHeight + MapLook.LabelHeight, 0);
        SceneObject closeCanvas = model.CreateChild("CloseCanvas", canvasPosition);
        WorldText closeName = AddLabel(closeCanvas, "Name", asset.Label, MapLook.StateLabelSize, MapLook.ClosedLabelText, MapLook.ClosedLabelHalo);
        // The tag is shown while the state can be bought: its price upright on a plate below the
        // name, and a light rim inside the state's outline.
        SceneObject tag = closeCanvas.CreateChild("PriceTag");
        state.priceText = AddText(tag, "Price", StateController.DefaultOpenPrice.ToMoney(true), MapLook.PriceLabelSize, MapLook.PriceText);
        Vector2 tagAt = asset.TagPoint is { } tp ? MapAssetLoader.Ground(tp) - pivot : new Vector2(0f, -MapLook.PriceTagOffset);
        state.priceText.SceneObject.Node.LocalPosition = new Vector3(tagAt.X, 0, tagAt.Y);
        state.priceText.Plate = MapLook.PriceTag;
        state.priceText.AlwaysOnTop = true;
        state.priceText.MinPixelSize = Theme.MinScreenTextPixels;
        SceneObject rim = AddMesh(tag, "Rim", MapDressing.Outline(polygons, MapLook.RimWidth, MapLook.CoverHeight + MapLook.OverlayLift, (MapLook.BorderWidth + MapLook.RimWidth) * 0.5f, asset.Name + "-rim"), RimMaterial);
        rim.Node.LocalPosition = -canvasPosition;
        tag.SetActive(false);
        state.closeStateCanvas = closeCanvas;
        state.stateNameTexts = [openName, closeName];
        labels.Add(openName);
        labels.Add(closeName);
        labels.Add(state.priceText);
        labels.AddTag(state.priceText.SceneObject.Node);
        // The tag takes the clicks over it for its own state, whatever lies beneath: the tap routing's
        // ray meets it first and finds the state among its ancestors. It grows with the label.
        SceneObject hit = state.priceText.SceneObject.CreateChild("Hit");
        hit.Layer = MapLook.PriceTagLayer;
        hit.AddComponent<BoxCollider>().Size = new Vector3(MapLook.PriceTagSize.X, MapLook.PriceTagColliderHeight, MapLook.PriceTagSize.Y);
        labels.AddScaled(hit.Node);
        if (asset.TagLeader) labels.AddScaled(AddLeader(tag, tagAt));

        if (asset.BuildingPoint is { } bp)
        {
            Vector2 local = MapAssetLoader.Ground(bp) - pivot;
            state.stateBuildingPoint = model.CreateChild("BuildingPoint", new Vector3(local.X, 0f, local.Y));
            state.stateBuildingPoint.Node.LocalScale = new Vector3(MapLook.BuildingPointScale);
        }
        return state;
    }

    private static StatePoint BuildRoadPoint(SceneObject parent, int index, RoadPointAsset asset, MapConventionsAsset conventions)
    {
        SceneObject obj = parent.CreateChild("RoadPoint_" + index, MapAssetLoader.World(asset.Position));
        obj.Layer = Layers.RoadPoint;
        obj.AddComponent<SphereCollider>().Radius = conventions.RoadPointRadius;
        return obj.AddComponent<StatePoint>();
    }

    private static void BuildRoadSurfaces(SceneObject mapObject, MapAsset map)
    {
        SceneObject parent = mapObject.CreateChild("RoadSurfaces");
        parent.Layer = Layers.Road;
        for (int i = 0; i < map.RoadSurfaces.Length; i++)
        {
            RoadSurfaceAsset r = map.RoadSurfaces[i];
            SceneObject obj = parent.CreateChild("RoadSurface_" + i, MapAssetLoader.World(r.Center));
            obj.Layer = Layers.Road;
            obj.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Yaw * NodeMath.Deg2Rad);
            obj.AddComponent<BoxCollider>().Size = MapAssetLoader.World(r.Size);
        }
    }

    private static SceneObject BuildDrawnRoads(SceneObject mapObject, MapAsset map, MapDetail detail)
    {
        SceneObject roads = mapObject.CreateChild("Roads");
        roads.Layer = Layers.Default;
        var renderer = roads.AddComponent<MeshRenderer>();
        renderer.Static = true;
        detail.Add(renderer, MapDressing.RoadLevels(map));
        // One renderer for the whole network: the colours are in the vertices, the material carries the fade.
        renderer.SharedMaterial = new Material("roads", Color.White) { Unlit = true, DecalLayer = 1 };
        return roads;
    }

    private static void BuildBackdrop(SceneObject mapObject, MapAsset map)
    {
        // Drawn after the land, the shelf and then the sea are shaded only where the land leaves them showing.
        AddMesh(mapObject, "Sea", MapDressing.Sea(map), new Material("sea", Color.White) { Unlit = true, DrawOrder = 2 });
        AddMesh(mapObject, "Shelf", MapDressing.Shelf(map), new Material("shelf", Color.White) { Unlit = true, DrawOrder = 1 });

        if (map.DecorativeLand is null) return;
        var material = new Material("other-land", Theme.OtherLand) { Unlit = true };
        foreach (LandAsset land in map.DecorativeLand)
        {
            if (land?.Polygons is null) continue;
            var polygons = new List<PolygonWithHoles>();
            foreach (PolygonAsset p in land.Polygons)
            {
                var holes = new List<IReadOnlyList<Vector2>>();
                foreach (float[][] h in p.Holes ?? []) holes.Add(MapAssetLoader.Ring(h));
                polygons.Add(new PolygonWithHoles(MapAssetLoader.Ring(p.Outer), holes));
            }
            IReadOnlySet<(Vector2, Vector2)> shared = MapDressing.SharedEdges(map);
            Mesh mesh = MeshFactory.Extrude(polygons, -MapLook.StateDepth, 0f, bottomCap: false, name: land.Name, sideShown: (p, q) => !shared.Contains(MapDressing.EdgeKey(p, q)));
            SceneObject obj = AddMesh(mapObject, "Land_" + land.Name, MapDressing.ShadeSides(mesh, MapLook.SideShade), material);
            AddBorder(obj, "Border", polygons, MapLook.OverlayLift, land.Name, onCover: false);
        }
    }

    private static void BuildLockedDisplay(SceneObject countryObject, CountryController country, CountryAsset asset, Material coverMaterial)
    {
        Vector2 anchor = MapAssetLoader.Ground(asset.Anchor);
        country.countryCentre = countryObject.CreateChild("Centre", new Vector3(anchor.X, 0f, anchor.Y));
        SceneObject locked = countryObject.CreateChild("Locked", new Vector3(anchor.X, MapLook.CountryCardHeight, anchor.Y));
        country.closeStatesParent = locked;
        // While the display shows, the country's land is greyer and hatched.
        locked.AddComponent<LockedCountryLook>().Set(coverMaterial, Theme.Land((CountryType)asset.Type, locked: false), Theme.Land((CountryType)asset.Type, locked: true));
        // A dark card: the name light on it, the price in the money colour, well clear of the button.
        country.countryNameText = AddText(locked, "Name", asset.Name, MapLook.CountryLabelSize, Theme.Paper);
        country.countryNameText.Plate = Theme.Panel;
        country.countryNameText.AlwaysOnTop = true;
        country.countryPriceText = AddText(locked, "Price", asset.UnlockPrice.ToMoney(true), MapLook.CountryPriceSize, MapLook.PriceText);
        country.countryPriceText.SceneObject.Node.LocalPosition = MapLook.CountryCardDown * MapLook.CountryPriceOffset;
        country.countryPriceText.Plate = Theme.Panel;
        country.countryPriceText.AlwaysOnTop = true;

        // A world-space canvas turned to face the map camera, under the country's name and price.
        Canvas canvas = UIBuild.WorldCanvas(locked, "UnlockCanvas", MapLook.UnlockCanvasSize, MapLook.UnlockCanvasUnitsPerPixel);
        canvas.Node.LocalPosition = MapLook.CountryCardDown * MapLook.UnlockButtonOffset;
        canvas.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MapLook.UnlockCanvasTilt * NodeMath.Deg2Rad);
        // The interface presses the button; the shield keeps the same press from reaching the state
        // below, also in the frame of the unlock, when the locked display is already hidden.
        SceneObject shield = countryObject.CreateChild("UnlockTapShield", locked.Node.LocalPosition + canvas.Node.LocalPosition);
        shield.Layer = MapLook.TapShieldLayer;
        shield.Node.LocalRotation = canvas.Node.LocalRotation;
        shield.AddComponent<BoxCollider>().Size = new Vector3(MapLook.UnlockCanvasSize * MapLook.UnlockCanvasUnitsPerPixel, 0.2f);
        shield.AddComponent<TapShield>().country = country;
        UIButton button = UIBuild.Button(canvas.SceneObject, "UnlockButton", Vector2.Zero, MapLook.UnlockCanvasSize, Theme.Accent, "UNLOCK");
        UILabel? label = button.SceneObject.GetComponentInChildren<UILabel>();
        if (label is not null)
        {
            label.Color = Theme.Paper;
            label.FontSize = MapLook.UnlockFontSize;
        }
        country.countryOpenButton = button;
    }

    // Decal layers: the land is 0; roads, the borders on the land and the covers of closed states 1
    // (so a cover hides the roads and borders below it); what lies on a cover 2.
    private static readonly Material BorderMaterial = new("border", Theme.Border) { Unlit = true, DecalLayer = 1 };
    private static readonly Material CoverBorderMaterial = new("cover-border", Theme.Border) { Unlit = true, DecalLayer = 2 };
    private static readonly Material RimMaterial = new("buyable-rim", Theme.BuyableRim) { Unlit = true, DecalLayer = 2 };

    /// <summary>The ferry lines of the asset's country <paramref name="country"/>, under its unlocked
    /// display: over open water no cover hides them while the country is locked.</summary>
    private static void BuildFerries(SceneObject open, MapAsset map, int country)
    {
        if (MapDressing.Ferries(map, country) is not { } mesh) return;
        SceneObject ferries = open.CreateChild("Ferries");
        ferries.Layer = Layers.Default;
        var renderer = ferries.AddComponent<MeshRenderer>();
        renderer.Static = true;
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material("ferries", Color.White) { Unlit = true, DecalLayer = 1 };
    }

    /// <summary>A line from the price (at <paramref name="price"/> from the label point) to the
    /// state's label point, for a state too small to hold its tag; it grows with the labels.</summary>
    private static Node AddLeader(SceneObject tag, Vector2 price)
    {
        SceneObject obj = tag.CreateChild("Leader");
        obj.Layer = Layers.Default;
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = MapLook.LeaderWidth;
        line.Color = MapLook.PriceTag;
        line.SetPositions([new Vector3(price.X, 0f, price.Y), Vector3.Zero]);
        return obj.Node;
    }

    private static Vector2[] Local(float[][] ring, Vector2 pivot)
    {
        var result = new Vector2[ring.Length];
        for (int i = 0; i < ring.Length; i++) result[i] = MapAssetLoader.Ground(ring[i]) - pivot;
        return result;
    }

    private static SceneObject AddMesh(SceneObject parent, string name, Mesh mesh, Material material)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Layer = Layers.Default;
        var renderer = obj.AddComponent<MeshRenderer>();
        // The map stands still: the renderer keeps its picture until something on it changes.
        renderer.Static = true;
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj;
    }

    /// <summary>A border lying on the land at <paramref name="height"/>: a thin strip that gives it
    /// weight close up, and a hairline along it that keeps it whole far away.</summary>
    private static void AddBorder(SceneObject parent, string name, List<PolygonWithHoles> polygons, float height, string meshName, bool onCover)
    {
        Material material = onCover ? CoverBorderMaterial : BorderMaterial;
        Mesh outline = MapDressing.Outline(polygons, MapLook.BorderWidth, height, 0f, meshName + "-" + name);
        SceneObject strip = AddMesh(parent, name, outline, material);
        // Where the roads are drawn at their coarsest, the strip is under a pixel wide and its pixels
        // are the hairline's: only the hairline is drawn.
        if (parent.GetComponentInParent<MapDetail>() is { } detail && strip.GetComponent<MeshRenderer>() is { } renderer)
            detail.Add(renderer, [outline, outline, null]);
        int ring = 0;
        foreach (PolygonWithHoles polygon in polygons)
        {
            AddHairline(strip, polygon.Outline, height, ring++, material.DecalLayer);
            foreach (IReadOnlyList<Vector2> hole in polygon.Holes ?? []) AddHairline(strip, hole, height, ring++, material.DecalLayer);
        }
    }

    private static void AddHairline(SceneObject parent, IReadOnlyList<Vector2> outline, float height, int index, int decalLayer)
    {
        List<Vector2> ring = MapDressing.Simplify(outline, MapLook.OutlineTolerance);
        SceneObject obj = parent.CreateChild("Line" + index);
        obj.Layer = Layers.Default;
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = true;
        line.Hairline = true;
        line.Static = true;
        line.DecalLayer = decalLayer;
        line.Color = Theme.Border;
        var points = new Vector3[ring.Count];
        for (int k = 0; k < points.Length; k++) points[k] = new Vector3(ring[k].X, height, ring[k].Y);
        line.SetPositions(points);
    }

    /// <summary>A state's name: drawn over the map with a halo, hidden when too small to read.</summary>
    private static WorldText AddLabel(SceneObject parent, string name, string text, float size, Color color, Color halo)
    {
        WorldText label = AddText(parent, name, text, size, color);
        label.Halo = halo;
        label.AlwaysOnTop = true;
        label.MinPixelSize = Theme.MinScreenTextPixels;
        return label;
    }

    private static WorldText AddText(SceneObject parent, string name, string text, float size, Color color)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Layer = Layers.Default;
        var label = obj.AddComponent<WorldText>();
        label.Text = text;
        label.Size = size;
        label.Color = color;
        return label;
    }
}
