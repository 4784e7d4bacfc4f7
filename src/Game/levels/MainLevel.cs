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
        };
    }

    /// <summary>The map under <paramref name="level"/>; returns its states manager.</summary>
    public static StatesManager BuildMap(SceneObject level, MapAsset map)
    {
        SceneObject mapObject = level.CreateChild("Map");
        var manager = mapObject.AddComponent<StatesManager>();
        MapConventionsAsset conventions = map.Conventions;

        BuildBackdrop(mapObject, map);
        BuildRoadSurfaces(mapObject, map);
        manager.roads = BuildDrawnRoads(mapObject, map);
        manager.pathFinder = mapObject.CreateChild(nameof(PathFinder)).AddComponent<PathFinder>();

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

            var material = new Material("state-" + type, MapLook.CountryColor(type));
            var coverMaterial = new Material("state-cover-" + type, MapLook.CoverColor(type));
            SceneObject statesParent = countryObject.CreateChild("States");
            country.states = new StateController[asset.States.Length];
            for (int i = 0; i < asset.States.Length; i++)
            {
                int index = asset.States[i];
                controllers[index] = BuildState(statesParent, map.States[index], conventions, material, coverMaterial);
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

            BuildLockedDisplay(countryObject, country, asset);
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
        return manager;
    }

    private static StateController BuildState(SceneObject parent, StateAsset asset, MapConventionsAsset conventions, Material surfaceMaterial, Material coverMaterial)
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
        AddMesh(model, "Surface", MeshFactory.Extrude(polygons, -MapLook.StateDepth, 0f, bottomCap: false, name: asset.Name), surfaceMaterial);
        AddBorders(model, "Border", polygons, 0.04f);

        SceneObject cover = AddMesh(model, "Cover", MeshFactory.Extrude(polygons, 0.005f, MapLook.CoverHeight, bottomCap: false, name: asset.Name + "-cover"), coverMaterial);
        AddBorders(cover, "CoverBorder", polygons, MapLook.CoverHeight + 0.04f);
        state.closeState = cover;

        SceneObject openCanvas = model.CreateChild("OpenCanvas", new Vector3(0, MapLook.LabelHeight, 0));
        WorldText openName = AddText(openCanvas, "Name", asset.Label, MapLook.StateLabelSize, MapLook.LabelText);
        openCanvas.SetActive(false);
        state.openStateCanvas = openCanvas;

        SceneObject closeCanvas = model.CreateChild("CloseCanvas", new Vector3(0, MapLook.CoverHeight + MapLook.LabelHeight, 0));
        WorldText closeName = AddText(closeCanvas, "Name", asset.Label, MapLook.StateLabelSize, MapLook.ClosedLabelText);
        SceneObject tag = closeCanvas.CreateChild("PriceTag", new Vector3(0, 0, -MapLook.PriceTagOffset));
        AddMesh(tag, "Plate", PriceTagMesh, PriceTagMaterial);
        state.priceText = AddText(tag, "Price", StateController.DefaultOpenPrice.ToMoney(true), MapLook.PriceLabelSize, MapLook.PriceText);
        state.priceText.SceneObject.Node.LocalPosition = new Vector3(0, 0.1f, 0);
        state.priceText.AlwaysOnTop = true;
        tag.SetActive(false);
        state.closeStateCanvas = closeCanvas;
        state.stateNameTexts = [openName, closeName];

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

    private static SceneObject BuildDrawnRoads(SceneObject mapObject, MapAsset map)
    {
        var builder = new MeshBuilder();
        Mesh box = MeshFactory.Box(Vector3.One);
        float y = map.Conventions.StateSurfaceY + MapLook.DrawnRoadHeight * 0.5f;
        foreach (RoadSurfaceAsset r in map.RoadSurfaces)
        {
            Matrix4x4 place = Matrix4x4.CreateScale(MathF.Min(r.Size[0], MapLook.DrawnRoadWidth), MapLook.DrawnRoadHeight, r.Size[2])
                * Matrix4x4.CreateRotationY(r.Yaw * NodeMath.Deg2Rad)
                * Matrix4x4.CreateTranslation(r.Center[0], y, r.Center[2]);
            builder.Append(box, place, r.Kind == "ferry" ? MapLook.Ferry : MapLook.Road);
        }
        SceneObject roads = mapObject.CreateChild("Roads");
        roads.Layer = Layers.Default;
        var renderer = roads.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh("roads");
        // One renderer for the whole network: the colours are in the vertices, the material carries the fade.
        renderer.SharedMaterial = new Material("roads", Color.White);
        return roads;
    }

    private static void BuildBackdrop(SceneObject mapObject, MapAsset map)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (StateAsset s in map.States)
        {
            foreach (PolygonAsset p in s.Polygons)
            {
                foreach (float[] v in p.Outer)
                {
                    minX = MathF.Min(minX, v[0]); maxX = MathF.Max(maxX, v[0]);
                    minZ = MathF.Min(minZ, v[1]); maxZ = MathF.Max(maxZ, v[1]);
                }
            }
        }
        var centre = new Vector3((minX + maxX) * 0.5f, -MapLook.SeaDepth, (minZ + maxZ) * 0.5f);
        AddMesh(mapObject, "Sea", MeshFactory.Quad(MapLook.SeaSize, MapLook.SeaSize), new Material("sea", MapLook.Sea)).Node.LocalPosition = centre;

        if (map.DecorativeLand is null) return;
        var material = new Material("other-land", MapLook.OtherLand);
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
            AddMesh(mapObject, "Land_" + land.Name, MeshFactory.Extrude(polygons, -MapLook.StateDepth, 0f, bottomCap: false, name: land.Name), material);
        }
    }

    private static void BuildLockedDisplay(SceneObject countryObject, CountryController country, CountryAsset asset)
    {
        Vector2 anchor = MapAssetLoader.Ground(asset.Anchor);
        SceneObject locked = countryObject.CreateChild("Locked", new Vector3(anchor.X, MapLook.CoverHeight + 1f, anchor.Y));
        country.closeStatesParent = locked;
        country.countryNameText = AddText(locked, "Name", asset.Name, MapLook.CountryLabelSize, MapLook.LabelText);
        country.countryNameText.AlwaysOnTop = true;
        country.countryPriceText = AddText(locked, "Price", asset.UnlockPrice.ToMoney(true), MapLook.CountryPriceSize, MapLook.PriceText);
        country.countryPriceText.SceneObject.Node.LocalPosition = new Vector3(0, 0, -6f);
        country.countryPriceText.AlwaysOnTop = true;

        // A world-space canvas turned to face the map camera, under the country's name and price.
        Canvas canvas = UIBuild.WorldCanvas(locked, "UnlockCanvas", MapLook.UnlockCanvasSize, MapLook.UnlockCanvasUnitsPerPixel);
        canvas.Node.LocalPosition = new Vector3(0, 0, -12f);
        canvas.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MapLook.UnlockCanvasTilt * NodeMath.Deg2Rad);
        // The interface presses the button; the shield keeps the same press from reaching the state
        // below, also in the frame of the unlock, when the locked display is already hidden.
        SceneObject shield = countryObject.CreateChild("UnlockTapShield", locked.Node.LocalPosition + canvas.Node.LocalPosition);
        shield.Layer = MapLook.TapShieldLayer;
        shield.Node.LocalRotation = canvas.Node.LocalRotation;
        shield.AddComponent<BoxCollider>().Size = new Vector3(MapLook.UnlockCanvasSize * MapLook.UnlockCanvasUnitsPerPixel, 0.2f);
        shield.AddComponent<TapShield>().country = country;
        UIButton button = UIBuild.Button(canvas.SceneObject, "UnlockButton", Vector2.Zero, MapLook.UnlockCanvasSize, MapLook.ButtonColor, "UNLOCK");
        UILabel? label = button.SceneObject.GetComponentInChildren<UILabel>();
        if (label is not null)
        {
            label.Color = MapLook.LabelText;
            label.FontSize = MapLook.UnlockFontSize;
        }
        country.countryOpenButton = button;
    }

    private static readonly Material PriceTagMaterial = new("price-tag", MapLook.PriceTag);
    private static readonly Mesh PriceTagMesh = MeshFactory.Box(new Vector3(5.4f, 0.05f, 2.4f), "price-tag");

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
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj;
    }

    private static void AddBorders(SceneObject parent, string name, List<PolygonWithHoles> polygons, float height)
    {
        for (int i = 0; i < polygons.Count; i++)
        {
            SceneObject obj = parent.CreateChild(polygons.Count == 1 ? name : name + i);
            obj.Layer = Layers.Default;
            var line = obj.AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.Loop = true;
            line.Width = MapLook.BorderWidth;
            line.Color = MapLook.Border;
            IReadOnlyList<Vector2> outline = polygons[i].Outline;
            var points = new Vector3[outline.Count];
            for (int k = 0; k < points.Length; k++) points[k] = new Vector3(outline[k].X, height, outline[k].Y);
            line.SetPositions(points);
        }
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
