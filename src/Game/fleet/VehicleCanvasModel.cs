using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The layout of a truck's status canvas, in canvas units on a 240 × 130 canvas: the money of the trip
/// on a dark pill at the top, and below it one row shared by the gas, repair and drive meters (they
/// never show together), each an icon badge, a meter and, for gas and repair, a "finish now" button.
/// </summary>
public static class VehicleCanvasModel
{
    private const float RowY = 6f;

    // The icon set's sprites of the three meters.
    public const string FuelIcon = "icons/fuel";
    public const string RepairIcon = "icons/wrench";
    public const string DriveIcon = "icons/steering";
    private const float RowHeight = 58f;

    public static VehicleCanvas Build(SceneObject vehicleRoot, Vehicle vehicle, float height)
    {
        Canvas canvas = UIBuild.WorldCanvas(vehicleRoot, "VehicleCanvas", FleetLook.CanvasSize, FleetLook.CanvasUnitsPerPixel);
        canvas.Node.LocalPosition = new Vector3(0f, height, 0f);
        canvas.Node.LocalRotation = NodeMath.LookRotation(-Vehicle.CanvasFacing, Vector3.UnitY);
        SceneObject root = canvas.SceneObject;
        root.Layer = Layers.Default;
        VehicleCanvas vc = root.AddComponent<VehicleCanvas>();

        // The money of the trip.
        UIImage money = Pill(root, "EarningMoneyArea", new Vector2(30f, 72f), new Vector2(180f, 52f), FleetLook.Panel);
        // The pill goes with its money when the text gets too small to read: the whole-map view
        // would otherwise show a dark dash over every truck.
        money.MinPixelHeight = FleetLook.MoneyPillMinPixels;
        UILabel moneyText = UIBuild.Label(money.SceneObject, "EarningMoneyText", 0f.ToMoney(true), 40f);
        moneyText.Color = FleetLook.Money;
        moneyText.Bold = true;
        vc.earningMoneyArea = money.SceneObject;
        vehicle.earningMoneyText = moneyText;

        (vc.gasIconArea, vc.gasFillingImage, vc.fastRefillPriceText) = MeterRow(root, vc, "GasIconArea", FuelIcon, FleetLook.Gas, VehicleCanvasButtonType.RefillGas);
        (vc.repairIconArea, vc.repairingImage, vc.fastRepairPriceText) = MeterRow(root, vc, "RepairIconArea", RepairIcon, FleetLook.Repair, VehicleCanvasButtonType.Repair);

        UIImage drive = Pill(root, "DriveIconArea", new Vector2(10f, RowY), new Vector2(220f, RowHeight), FleetLook.Panel);
        Badge(drive.SceneObject, DriveIcon, FleetLook.Drive, new Vector2(70f, RowHeight - 8f));
        vc.driveFillingImage = Meter(drive.SceneObject, new Vector2(84f, 18f), new Vector2(126f, 22f), FleetLook.Drive);
        vc.driveIconArea = drive.SceneObject;
        return vc;
    }

    private static (SceneObject Area, UIImage Meter, UILabel Price) MeterRow(SceneObject root, VehicleCanvas vc, string name, string sprite, Color color, VehicleCanvasButtonType type)
    {
        UIImage area = Pill(root, name, new Vector2(0f, RowY), new Vector2(240f, RowHeight), FleetLook.Panel);
        Badge(area.SceneObject, sprite, color, new Vector2(58f, RowHeight - 8f));
        UIImage meter = Meter(area.SceneObject, new Vector2(68f, 18f), new Vector2(80f, 22f), color);

        var buttonPosition = new Vector2(154f, 4f);
        var buttonSize = new Vector2(82f, RowHeight - 8f);
        UIButton button = UIBuild.Button(area.SceneObject, "FinishButton", buttonPosition, buttonSize, FleetLook.ButtonColor);
        button.SceneObject.GetComponent<UIImage>()!.CornerRadius = 10f;
        UILabel price = UIBuild.Label(button.SceneObject, "Price", 50f.ToMoney(true), 24f);
        price.Color = FleetLook.PanelText;
        price.Bold = true;

        // The taps reach the button through a collider where it is drawn (canvas point times units per point).
        Vector2 centre = new Vector2(0f, RowY) + buttonPosition + buttonSize * 0.5f - FleetLook.CanvasSize * 0.5f;
        SceneObject hit = area.SceneObject.CreateChild("FinishButtonCollider", new Vector3(centre * FleetLook.CanvasUnitsPerPixel, 0f));
        hit.Layer = MapLook.TapShieldLayer;
        BoxCollider box = hit.AddComponent<BoxCollider>();
        box.Size = new Vector3(buttonSize * FleetLook.CanvasUnitsPerPixel, 0.05f);
        VehicleCanvasButton forwarded = hit.AddComponent<VehicleCanvasButton>();
        forwarded.canvasButtonType = type;
        forwarded.vehicleCanvas = vc;
        forwarded.button = button;
        return (area.SceneObject, meter, price);
    }

    private static UIImage Pill(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        UIImage image = UIBuild.Image(parent, name, position, size, color);
        image.CornerRadius = 14f;
        return image;
    }

    // An icon badge: the meter's icon from the icon set, dark on the meter's colour (the contrast rule).
    private static void Badge(SceneObject parent, string sprite, Color color, Vector2 size)
    {
        UIImage badge = UIBuild.Image(parent, "Badge", new Vector2(4f, 4f), size, color);
        badge.CornerRadius = size.Y * 0.5f;
        float side = MathF.Min(size.X, size.Y) * 0.78f;
        var centre = new Vector2(0.5f, 0.5f);
        UIRect box = UIBuild.Rect(badge.SceneObject, "Icon", centre, centre, centre, Vector2.Zero, new Vector2(side, side));
        UIImage icon = box.SceneObject.AddComponent<UIImage>();
        icon.Sprite = sprite;
        icon.Color = FleetLook.Panel;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // A dot of an icon tells nothing its badge's colour does not, and each one drawn costs the
        // canvas batch a change of texture.
        icon.MinPixelHeight = FleetLook.IconMinPixels;
    }

    private static UIImage Meter(SceneObject parent, Vector2 position, Vector2 size, Color color)
    {
        UIImage track = UIBuild.Image(parent, "MeterTrack", position, size, FleetLook.MeterTrack);
        track.CornerRadius = 6f;
        UIImage fill = UIBuild.Image(track.SceneObject, "MeterFill", Vector2.Zero, size, color);
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 6f;
        return fill;
    }
}
