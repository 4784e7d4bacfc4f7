/*
 * Checks the vehicle templates that VehicleModels builds from its blueprint table: their
 * components and links, the simpler meshes shown at small screen sizes, and the spheres by which
 * their parts are culled. Templates() feeds table rows to the theories, and each test builds its
 * own template, so no state passes between them. StandsInSmallerWithinItsBounds compares a mesh
 * with its simpler version, and AllCornersInside checks a part against its group's sphere. Two
 * further tests cover the drawing of trailer colours, and one looks up the meter icons in the icon
 * index.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.fleet;

public sealed class VehicleModelsTests
{
    /// <summary>
    /// Passes row numbers rather than blueprints, so a failing case is named by its row; a
    /// blueprint added to the table is tested without a change here.
    /// </summary>
    public static TheoryData<int> Templates()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < VehicleModels.Blueprints.Length; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void TheTableHoldsTwoTemplatesOfEveryTypeWithTheirOwnIndices()
    {
        // The comparison keeps table order, so each type's index 0 must come before its index 1,
        // and a third template of a type would fail.
        foreach (VehicleType type in Enum.GetValues<VehicleType>())
            Assert.Equal([0, 1], VehicleModels.Blueprints.Where(b => b.Type == type).Select(b => b.Index));
        Vehicles[] entries = VehicleModels.SpawnerEntries();
        // The type is stored both in the spawner entry and on the template's Vehicle; if they
        // differed, asking for one type would hand out another.
        Assert.All(entries, e => Assert.Equal(e.vehicleType, e.objectTemplate!.GetComponent<Vehicle>()!.VehicleType));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void ATemplateCarriesEverythingAVehicleNeeds(int row)
    {
        VehicleBlueprint b = VehicleModels.Blueprints[row];
        SceneObject t = VehicleModels.Build(b);

        Vehicle vehicle = t.GetComponent<Vehicle>()!;
        Assert.Equal(b.Type, vehicle.VehicleType);
        VehicleMovement movement = t.GetComponent<VehicleMovement>()!;
        // Works both ways: a car must have CarMovement, and the other types must not.
        Assert.Equal(b.Type == VehicleType.Car, movement is CarMovement);
        // Each axle carries two wheels, so three axles need six entries.
        Assert.Equal(b.Axles.Length * 2, movement.wheels.Length);
        Assert.All(movement.wheels, w => Assert.NotNull(w.GetComponentInChildren<MeshRenderer>()));
        Assert.NotNull(movement.rayPoint);
        // Local Z points forward, so a ray point behind Front would start its look-ahead inside
        // the vehicle's own body.
        Assert.True(movement.rayPoint!.Node.LocalPosition.Z >= b.Front, "the look-ahead starts at the nose");
        Assert.Equal(Layers.Vehicle, t.Layer);
        Assert.NotNull(t.GetComponent<BoxCollider>());
        Assert.NotNull(t.GetComponentInChildren<MeshRenderer>());

        bool hasTrailer = b.Type == VehicleType.Truck;
        // Only trucks have a trailer; for the other types the reference must be null, not an
        // inactive object.
        Assert.Equal(hasTrailer, vehicle.TruckTrailer is not null);
        if (hasTrailer)
        {
            SceneObject trailer = vehicle.TruckTrailer!;
            // The trailer has its own collider, so it needs the link back to its vehicle.
            Assert.Same(vehicle, trailer.GetComponent<TruckTrailer>()!.Vehicle);
            Assert.Equal(Layers.Vehicle, trailer.Layer);
            Assert.NotNull(trailer.GetComponent<BoxCollider>());
            Assert.NotNull(vehicle.truckTrailerRenderer);
        }

        VehicleCanvas canvas = vehicle.VehicleCanvas!;
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.All(new[] { canvas.gasIconArea, canvas.repairIconArea, canvas.driveIconArea, canvas.earningMoneyArea }, Assert.NotNull);
        Assert.All(new[] { canvas.gasFillingImage, canvas.repairingImage, canvas.driveFillingImage }, i => Assert.Equal(ImageFillMethod.Horizontal, i!.FillMethod));
        Assert.NotNull(vehicle.EarningMoneyText);
        // The text must sit under the earnings area so that it is shown and hidden with it.
        Assert.True(vehicle.EarningMoneyText!.SceneObject.Node.IsChildOf(canvas.earningMoneyArea!.Node));
        // Inactive objects are included, so buttons in areas that are hidden at the start are
        // found too. The order is checked as well, and the drive area has no button, as it fills
        // by holding the truck.
        List<VehicleCanvasButton> buttons = canvas.SceneObject.GetComponentsInChildren<VehicleCanvasButton>(includeInactive: true);
        Assert.Equal([VehicleCanvasButtonType.RefillGas, VehicleCanvasButtonType.Repair], buttons.Select(x => x.canvasButtonType));
        Assert.All(buttons, x =>
        {
            Assert.Same(canvas, x.vehicleCanvas);
            Assert.NotNull(x.GetComponent<BoxCollider>());
            Assert.True(Layers.InMask(x.SceneObject.Layer, new MapCameraSettings().TapLayerMask), "a canvas button is on a layer the taps reach");
        });

        // Each meter shows its own icon besides its colour.
        foreach ((SceneObject? area, string sprite) in new[] { (canvas.gasIconArea, VehicleCanvasModel.FuelIcon), (canvas.repairIconArea, VehicleCanvasModel.RepairIcon), (canvas.driveIconArea, VehicleCanvasModel.DriveIcon) })
            Assert.Contains(area!.GetComponentsInChildren<UIImage>(includeInactive: true), i => i.Sprite == sprite);

        VehicleLine line = t.GetComponentInChildren<VehicleLine>(includeInactive: true)!;
        Assert.NotNull(line.GetComponent<LineRenderer>());
        Assert.NotNull(line.targetMapPoint);
    }

    [Fact]
    public void TrailerColoursNeverRepeatEitherOfTheTwoBefore()
    {
        // The manager is built by hand and needs its materials before Initialize is called.
        var manager = new MaterialManager { truckTrailerMaterials = VehicleModels.TrailerMaterials() };
        manager.Initialize();
        Assert.True(manager.truckTrailerMaterials.Length >= 6);

        var drawn = new List<Material>();
        // Many draws are needed because a repeat may be rare: with six colours, a free draw would
        // hit one of two different previous ones in 2 of 6 cases.
        for (int i = 0; i < 500; i++) drawn.Add(manager.GetTrailerMaterial()!);
        // Starts at 2, the first draw with two before it. NotSame compares the material objects,
        // not their colours.
        for (int i = 2; i < drawn.Count; i++)
        {
            Assert.NotSame(drawn[i - 1], drawn[i]);
            Assert.NotSame(drawn[i - 2], drawn[i]);
        }
        // Despite its name the list keeps two materials at most, the two that the next draw must
        // avoid.
        Assert.True(manager.last3TrailerMat.Count <= 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void WithFewerThanThreeColoursAnyColourMayCome(int count)
    {
        // With two colours, ruling out the last two would leave nothing to draw by the third call,
        // so the rule has to give way here.
        var manager = new MaterialManager { truckTrailerMaterials = VehicleModels.TrailerMaterials()[..count] };
        manager.Initialize();
        // Null is right only for an empty set; with one or two colours, each of the 20 draws must
        // return a material.
        for (int i = 0; i < 20; i++) Assert.Equal(count > 0, manager.GetTrailerMaterial() is not null);
    }

    [Fact]
    public void TheMetersIconsAreInTheShippedIconSet()
    {
        // Reads the icon index from the test's output folder, so the content has to be copied
        // there by the build.
        string index = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ui", "icons.json"));
        // The name is searched with its quotes, so it can't match as part of a longer icon name.
        foreach (string sprite in new[] { VehicleCanvasModel.FuelIcon, VehicleCanvasModel.RepairIcon, VehicleCanvasModel.DriveIcon })
            Assert.Contains("\"" + sprite + "\"", index, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void FromAfarTheBodyTurnsIntoFewBoxesInTheSamePlaceAndTheDetailsGo(int row)
    {
        VehicleBlueprint b = VehicleModels.Blueprints[row];
        Mesh near = VehicleModels.Body(b), far = VehicleModels.FarBody(b);
        // The far body may have at most a quarter of the near one's vertices: 100 near allow 25
        // far.
        Assert.True(far.VertexCount * 4 <= near.VertexCount, $"{far.VertexCount} vertices far, {near.VertexCount} near");
        // The stand-in fills the body's own box: a switch at a few pixels moves nothing on screen.
        for (int axis = 0; axis < 3; axis++)
        {
            // The far body may stick out by 0.001 and fall short by 0.06 on each side. With a near
            // minimum of -1, the far minimum must lie between -1.001 and -0.94.
            Assert.InRange(far.BoundsMin[axis], near.BoundsMin[axis] - 0.001f, near.BoundsMin[axis] + 0.06f);
            Assert.InRange(far.BoundsMax[axis], near.BoundsMax[axis] - 0.06f, near.BoundsMax[axis] + 0.001f);
        }
        SceneObject template = VehicleModels.Build(b);
        MeshRenderer body = template.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Body");
        // Names are compared, not objects, since the template's mesh need not be the instance made
        // above.
        Assert.Equal(far.Name, body.FarMesh!.Name);
        Assert.Equal(VehicleModels.FarBodyPixels, body.FarBelowPixels);
        // Wheels and the undercarriage are boxes in the middle distance and hidden further off.
        foreach (MeshRenderer r in template.GetComponentsInChildren<MeshRenderer>())
        {
            // The other renderers, such as the body and the canvas, follow different rules and are
            // skipped.
            if (r.Mesh!.Name != "wheel" && !r.Mesh.Name.EndsWith("-trailer-under", StringComparison.Ordinal)) continue;
            StandsInSmallerWithinItsBounds(r.Mesh, r.FarMesh!, 3);
            // Hiding must start at least one pixel below the switch to the far mesh, or the far
            // mesh would have no range to show in: a switch at 12 pixels allows hiding from 1 to
            // 11.
            Assert.InRange(r.HiddenBelowPixels, 1f, r.FarBelowPixels - 1f);
        }
    }

    [Fact]
    public void TheRouteMarkerFromAfarIsAFewFlatDiscsWhereTheRingsStand()
    {
        SceneObject template = VehicleModels.Build(VehicleModels.Blueprints[0]);
        // Inactive objects are included because the marker is hidden while there is no route.
        MeshRenderer pin = template.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Mesh!.Name == "route-marker");
        Assert.Equal(VehicleModels.FarMarkerPixels, pin.FarBelowPixels);
        StandsInSmallerWithinItsBounds(pin.Mesh!, pin.FarMesh!, 7);
        // Its face shows the rings' colours: white outside, the panel's colour, white in the middle.
        Mesh far = pin.FarMesh!;
        Assert.Contains(Color.White, far.Colors!);
        Assert.Contains(FleetLook.Panel, far.Colors!);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void AsADotTheBodyIsOneBoxOfItsColourAndTheTrailerKeepsItsBox(int row)
    {
        VehicleBlueprint b = VehicleModels.Blueprints[row];
        Mesh far = VehicleModels.FarBody(b), tiny = VehicleModels.TinyBody(b);
        // A factor of 1 asks only that the vertices don't grow and the bounds hold; the next line
        // requires strictly fewer than the far body.
        StandsInSmallerWithinItsBounds(VehicleModels.Body(b), tiny, 1);
        Assert.True(tiny.VertexCount < far.VertexCount, $"{tiny.VertexCount} vertices tiny, {far.VertexCount} far");
        // The cab's colour is what a dot shows of the body; the cargo keeps its own.
        Assert.Contains(b.Body, tiny.Colors!);
        Assert.DoesNotContain(VehicleModels.Frame, tiny.Colors!);
        // A zero cargo size means that the blueprint has no cargo, so there is no cargo colour to
        // look for.
        if (b.Cargo != Vector3.Zero) Assert.Contains(b.CargoColor, tiny.Colors!);

        SceneObject template = VehicleModels.Build(b);
        MeshRenderer body = template.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Body");
        // Near and in the middle distance nothing changes; below the tiny size the one box shows.
        Assert.Same(body.Mesh, body.MeshAtPixels(VehicleModels.FarBodyPixels));
        // The limits belong to the more detailed mesh: at exactly TinyBodyPixels the far mesh
        // still shows, and 0.1 below it the tiny one does.
        Assert.Same(body.FarMesh, body.MeshAtPixels(VehicleModels.TinyBodyPixels));
        Assert.Equal(tiny.Name, body.MeshAtPixels(VehicleModels.TinyBodyPixels - 0.1f)!.Name);
        // Even at one pixel the body is drawn, unlike the undercarriage, which disappears.
        Assert.Equal(tiny.Name, body.MeshAtPixels(1f)!.Name);
        // Blueprints with a zero trailer size end here; the rest needs the trailer's parts.
        if (b.Trailer == Vector3.Zero) return;

        MeshRenderer box = template.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Box");
        Assert.Same(box.Mesh, box.MeshAtPixels(1f));
        MeshRenderer under = template.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Undercarriage");
        Mesh underTiny = VehicleModels.TinyUndercarriage(b);
        StandsInSmallerWithinItsBounds(VehicleModels.FarUndercarriage(b), underTiny, 3);
        Assert.Equal(underTiny.Name, under.MeshAtPixels(VehicleModels.TinyUndercarriagePixels - 0.1f)!.Name);
        Assert.Same(under.FarMesh, under.MeshAtPixels(VehicleModels.TinyUndercarriagePixels));
        // A null mesh means that nothing is drawn at that size.
        Assert.Null(under.MeshAtPixels(VehicleModels.HiddenUndercarriagePixels - 0.1f));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void TheBodyAndItsWheelsAreCulledTogetherInsideOneSphere(int row)
    {
        SceneObject template = VehicleModels.Build(VehicleModels.Blueprints[row]);
        RenderGroup group = template.GetComponent<RenderGroup>()!;
        // The group's sphere is in the template's space, so this inverse brings the parts' world
        // transforms back into it.
        Matrix4x4.Invert(template.Node.LocalToWorld, out Matrix4x4 toTemplate);
        int members = 0;
        foreach (MeshRenderer r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Some renderers sit on a child called "Mesh"; the parent then carries the telling
            // name, such as that of a wheel.
            string name = r.SceneObject.Name == "Mesh" ? r.SceneObject.Node.Parent!.SceneObject.Name : r.SceneObject.Name;
            bool member = name == "Body" || name.StartsWith("Wheel", StringComparison.Ordinal);
            // What can leave the truck (the trailer, unhitched; the marker at the route's end) is culled apart.
            if (member) Assert.Same(group, r.Group);
            else Assert.NotSame(group, r.Group);
            if (!member) continue;
            members++;
            // A wheel goes with the truck's size at the zoom where its own size would hide it.
            float ownRadius = (r.Mesh!.BoundsMax - r.Mesh.BoundsMin).Length() * 0.5f;
            // Both limits must match at the same zoom, so pixels per unit of radius are equal: a
            // wheel of radius 0.5 hidden below 4 pixels, in a group of radius 2, goes when the
            // group is below 16.
            if (name != "Body") Assert.Equal(r.HiddenBelowPixels / ownRadius, r.GroupHiddenBelowPixels / group.Radius, 3);
            else Assert.Equal(0f, r.GroupHiddenBelowPixels);
            // Every corner of the part's bounds lies inside the sphere.
            AllCornersInside(r, r.LocalToWorld * toTemplate, group);
        }
        // Guards the name filter above: with two axles exactly five parts must have been checked,
        // so a renamed wheel can't slip through unchecked.
        Assert.Equal(1 + VehicleModels.Blueprints[row].Axles.Length * 2, members);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void TheTrailersBoxAndUndercarriageAreCulledTogetherInsideTheTrailersSphere(int row)
    {
        SceneObject template = VehicleModels.Build(VehicleModels.Blueprints[row]);
        SceneObject? trailer = template.GetComponent<Vehicle>()!.truckTrailer;
        // Templates without a trailer pass at once.
        if (trailer is null) return;
        RenderGroup group = trailer.GetComponent<RenderGroup>()!;
        // The trailer needs a group of its own, because it can stand apart from the truck and must
        // then be culled by its own place.
        Assert.NotSame(template.GetComponent<RenderGroup>(), group);
        // Here the sphere is in the trailer's space, so the inverse is taken from the trailer's
        // node and not from the template's.
        Matrix4x4.Invert(trailer.Node.LocalToWorld, out Matrix4x4 toTrailer);
        foreach (MeshRenderer r in trailer.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            Assert.Same(group, r.Group);
            AllCornersInside(r, r.LocalToWorld * toTrailer, group);
            float ownRadius = (r.Mesh!.BoundsMax - r.Mesh.BoundsMin).Length() * 0.5f;
            // The undercarriage goes with the trailer's size where its own size would hide it; the box always shows.
            Assert.Equal(r.HiddenBelowPixels / ownRadius, r.GroupHiddenBelowPixels / group.Radius, 3);
        }
    }

    private static void AllCornersInside(MeshRenderer r, Matrix4x4 toGroup, RenderGroup group)
    {
        Mesh m = r.Mesh!;
        for (int corner = 0; corner < 8; corner++)
        {
            // The three low bits of the number choose minimum or maximum for X, Y and Z; corner 5,
            // binary 101, is maximum X, minimum Y and maximum Z.
            var p = new Vector3((corner & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (corner & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (corner & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
            Vector3 at = Vector3.Transform(p, toGroup);
            // A box lies inside a sphere when its eight corners do, so no other points need
            // testing. The 1e-4 allows for rounding in the matrices.
            Assert.True(Vector3.Distance(at, group.Centre) <= group.Radius + 1e-4f, $"{r.SceneObject.Name} corner {corner} at {at} lies outside the sphere ({group.Centre}, {group.Radius})");
        }
    }

    [Fact]
    public void TheRouteMarkerAsADotIsTwoHexagonsInTheRingsColoursAndGoesBelowAFewPixels()
    {
        SceneObject template = VehicleModels.Build(VehicleModels.Blueprints[0]);
        MeshRenderer pin = template.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Mesh!.Name == "route-marker");
        Mesh tiny = VehicleModels.TinyMarker();
        // The tiny marker is measured against the far mesh, the one it takes over from, not
        // against the full rings.
        StandsInSmallerWithinItsBounds(pin.FarMesh!, tiny, 1);
        // It must have fewer than half of the far mesh's triangles: 40 far would allow 19 tiny.
        Assert.True(tiny.TriangleCount * 2 < pin.FarMesh!.TriangleCount, $"{tiny.TriangleCount} triangles tiny, {pin.FarMesh!.TriangleCount} far");
        Assert.Contains(Color.White, tiny.Colors!);
        Assert.Contains(FleetLook.Panel, tiny.Colors!);
        Assert.Same(pin.FarMesh, pin.MeshAtPixels(VehicleModels.TinyMarkerPixels));
        Assert.Equal(tiny.Name, pin.MeshAtPixels(VehicleModels.TinyMarkerPixels - 0.1f)!.Name);
        // At exactly HiddenMarkerPixels the tiny mesh still shows; only below that is nothing
        // drawn.
        Assert.Equal(tiny.Name, pin.MeshAtPixels(VehicleModels.HiddenMarkerPixels)!.Name);
        Assert.Null(pin.MeshAtPixels(VehicleModels.HiddenMarkerPixels - 0.1f));
    }

    /// <summary>The stand-in has at most 1/<paramref name="factor"/> of the vertices and lies within the
    /// mesh's own box, so the switch moves nothing on screen.</summary>
    private static void StandsInSmallerWithinItsBounds(Mesh near, Mesh far, int factor)
    {
        // Multiplying the far count avoids integer division: with factor 3 and 72 near vertices,
        // 24 far ones pass and 25 fail.
        Assert.True(far.VertexCount * factor <= near.VertexCount, $"{far.Name}: {far.VertexCount} vertices far, {near.VertexCount} near");
        for (int axis = 0; axis < 3; axis++)
        {
            Assert.InRange(far.BoundsMin[axis], near.BoundsMin[axis] - 0.001f, near.BoundsMax[axis]);
            Assert.InRange(far.BoundsMax[axis], near.BoundsMin[axis], near.BoundsMax[axis] + 0.001f);
        }
    }
}
