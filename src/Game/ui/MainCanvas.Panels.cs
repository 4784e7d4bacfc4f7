/*
 * Builds the head-up panels of the main canvas in code: a dock of four round buttons, a backdrop,
 * and the upgrades, personnel, buildings, settings and entry panels, with a debug panel when its
 * setting is on. BuildPanels drives it and hands the finished pieces to CanvasManager and
 * PanelNavigator, which hold the references from then on. The three list panels share one path:
 * Frame makes the shell and returns the body, List turns the body into a scrolling stack, and
 * ItemCard adds one row per item. A button component on each row then receives the row's labels
 * and images, and the panel component goes on the body's parent, not on the body itself.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The panels of the main canvas and the round buttons that open them.</summary>
public static partial class MainCanvas
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors run from 0 to 1 with y upwards, so (0, 1) is the top left corner, and offsets from
    /// it go down with negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>
    /// The order matters in two places: the personnel settings must be registered before they are
    /// loaded for the personnel panel, and the backdrop joins the root before the panels do, so
    /// that in child order it lies beneath them. The dock goes on the overlay instead of the root.
    /// </summary>
    private static void BuildPanels(World world, SceneObject root, SceneObject overlay, CanvasManager manager)
    {
        // The check lets this run again on a world that already has the asset without registering
        // the path a second time.
        if (!world.Resources.IsRegistered(HRScriptable.Path)) world.Resources.Register<HRScriptable>(HRScriptable.Path);
        // The click listeners added by Clicky go through SoundPlayer.Instance, so a player has to
        // exist before the first click.
        world.CreateObject(nameof(SoundPlayer)).AddComponent<SoundPlayer>();

        BuildDock(overlay, manager);
        var navigator = root.AddComponent<PanelNavigator>();
        navigator.canvasManager = manager;
        navigator.backdrop = BuildBackdrop(root);

        manager.upgradePanel = BuildUpgradePanel(root);
        manager.hRPanel = BuildHrPanel(root, world.Resources.Load<HRScriptable>(HRScriptable.Path));
        manager.buildingsPanel = BuildBuildingsPanel(root);
        manager.settingsPanel = BuildSettingsPanel(root);
        navigator.entryPanel = BuildEntryPanel(root);
        // One setting decides both the panel and its shortcut component; with it off neither is
        // created and the navigator's debugPanel is left unassigned.
        if (SettingKeys.IsOn(world.Services.Settings, DebugPanel.SettingKey))
        {
            navigator.debugPanel = BuildDebugPanel(root);
            root.AddComponent<PanelShortcut>().navigator = navigator;
        }

        root.AddComponent<UITooltipLayer>().FontSize = Theme.TypeCaption;
    }

    // ---- the dock ----

    private static void BuildDock(SceneObject overlay, CanvasManager manager)
    {
        float size = Theme.RoundButtonSize;
        var right = new Vector2(1f, 0.5f);
        const float gap = 20f;
        // Must equal the number of DockButton calls below, because it only sizes the dock: four
        // buttons and three gaps of 20 make a height of 4 * size + 60.
        int count = 4;
        UIRect dock = UIBuild.Rect(overlay, "PanelButtons", right, right, right, new Vector2(-PanelLayout.DockMargin, 0f), new Vector2(size, count * size + (count - 1) * gap));
        // Fixed places, not a stack: the tutorial shows the buttons one by one and none may move.
        manager.upgradeButton = DockButton(dock.SceneObject, 0, "UpgradeButton", IconId.Upgrades, "Upgrades (U)");
        manager.hrPanelButton = DockButton(dock.SceneObject, 1, "PersonnelButton", IconId.Personnel, "Personnel (P)");
        manager.buildingPanelButton = DockButton(dock.SceneObject, 2, "BuildingsButton", IconId.Buildings, "Buildings (B)");
        manager.settingsButton = DockButton(dock.SceneObject, 3, "SettingsButton", IconId.Settings, "Settings (O)");
    }

    /// <summary>
    /// Places the button by its index, counted from the top: place 0 sits at y 0 and place 3 at -3
    /// * (size + 20), so its lower edge meets the dock's at 4 * size + 60. The 20 here has to stay
    /// equal to the gap in BuildDock, or the column no longer fits its frame.
    /// </summary>
    private static UIButton DockButton(SceneObject dock, int place, string name, IconId icon, string tooltip)
    {
        float size = Theme.RoundButtonSize;
        var top = new Vector2(0.5f, 1f);
        UIRect r = UIBuild.Rect(dock, name, top, top, top, new Vector2(0f, -place * (size + 20f)), new Vector2(size, size));
        // Added before the face so that it lies behind it; the offset lets its edge show.
        UIRect shadowRect = UIBuild.Rect(r.SceneObject, "Shadow", Centre, Centre, Centre, Theme.ShadowOffset, new Vector2(size, size));
        var shadow = shadowRect.SceneObject.AddComponent<UIImage>();
        shadow.Color = Theme.Shadow;
        // Half the side as corner radius turns the square into a circle; the face does the same.
        shadow.CornerRadius = size / 2f;
        // The shadow sticks out past the face, and without this its edge would take the pointer
        // too.
        shadow.RaycastTarget = false;
        UIRect faceRect = UIBuild.Rect(r.SceneObject, "Face", Centre, Centre, Centre, Vector2.Zero, new Vector2(size, size));
        var face = faceRect.SceneObject.AddComponent<UIImage>();
        face.Color = Theme.Accent;
        face.CornerRadius = size / 2f;
        Icons.Add(faceRect.SceneObject, icon, size * 0.62f, Theme.Paper);
        UITooltip tip = r.SceneObject.AddComponent<UITooltip>();
        tip.Text = tooltip;
        // The dock hangs on the right edge of the screen, so the tooltip opens towards the middle,
        // where there is room.
        tip.Placement = TooltipPlacement.Left;
        UIButton button = Clicky(r.SceneObject.AddComponent<UIButton>());
        // The button component sits on the outer rect, which has no image of its own, so it is
        // told which graphic to act on.
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>
    /// Makes a stretched, half-transparent dark sheet that is also a button. It starts inactive and
    /// is handed to the navigator; it does not pass through Clicky, so no click sound is attached
    /// here.
    /// </summary>
    private static UIButton BuildBackdrop(SceneObject root)
    {
        SceneObject obj = root.CreateChild("PanelBackdrop");
        obj.AddComponent<UIRect>().Stretch();
        obj.AddComponent<UIImage>().Color = new Color(0.02f, 0.03f, 0.06f, 0.45f);
        UIButton button = obj.AddComponent<UIButton>();
        obj.SetActive(false);
        return button;
    }

    // ---- shared pieces ----

    /// <summary>Every button of the panels clicks audibly.</summary>
    private static UIButton Clicky(UIButton button)
    {
        // The player is looked up at each click and not when the button is built, so the listener
        // holds no reference to one particular SoundPlayer.
        button.OnClick.AddListener(static () => SoundPlayer.Instance.PlayClick());
        return button;
    }

    /// <summary>A centred, rounded panel with its header (icon, title, close button); returns the body
    /// area below the header. Without an icon the title starts at the header's padding.</summary>
    internal static SceneObject Frame(SceneObject root, string name, Vector2 size, IconId? icon, string title, out UIButton close, out UILabel subtitle)
    {
        // Shifted 40 units left of the centre, away from the dock on the right edge.
        UIRect panel = UIBuild.Rect(root, name, Centre, Centre, Centre, new Vector2(-40f, 0f), size);
        // In a short window the panel shrinks and its list shows fewer rows.
        var fit = panel.SceneObject.AddComponent<UIMaxSize>();
        fit.Preferred = size;
        // The horizontal margin is the width the dock takes up: one round button with the dock
        // margin on both sides of it.
        fit.Margin = new Vector2(Theme.RoundButtonSize + 2f * PanelLayout.DockMargin, 16f);
        var back = panel.SceneObject.AddComponent<UIImage>();
        back.Color = Theme.Panel;
        back.CornerRadius = Theme.RadiusPanel;

        // The anchors span the whole top edge, so a width of 0 means as wide as the panel, and the
        // header follows when UIMaxSize changes the panel's size.
        UIRect header = UIBuild.Rect(panel.SceneObject, "Header", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, PanelLayout.HeaderHeight));
        var band = header.SceneObject.AddComponent<UIImage>();
        band.Color = Theme.PanelRaised;
        band.CornerRadius = Theme.RadiusPanel;
        var left = new Vector2(0f, 0.5f);
        // Title and subtitle share this left edge. Without an icon it is the panel padding; with
        // one it moves to 120 to clear the 72 unit icon box.
        float titleLeft = Theme.PanelPadding;
        if (icon is { } id)
        {
            UIRect iconBox = UIBuild.Rect(header.SceneObject, "IconBox", left, left, left, new Vector2(Theme.PanelPadding, 0f), new Vector2(72f, 72f));
            Icons.Add(iconBox.SceneObject, id, 64f, Theme.Money);
            titleLeft = 120f;
        }
        UILabel titleLabel = Text(header.SceneObject, "Title", title, Theme.TypeTitle, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(titleLeft, 14f), new Vector2(560f, 60f), left);
        titleLabel.Bold = true;
        // Left empty and passed out, so that each caller decides what stands there: the personnel
        // and buildings panels set a fixed line, while the upgrades panel keeps the label as its
        // companyNameText.
        subtitle = Text(header.SceneObject, "Subtitle", string.Empty, Theme.TypeCaption, TextAlignment.MiddleLeft, Theme.TextMuted, new Vector2(titleLeft + 2f, -30f), new Vector2(560f, 32f), left);

        var right = new Vector2(1f, 0.5f);
        UIRect closeRect = UIBuild.Rect(header.SceneObject, "CloseButton", right, right, right, new Vector2(-Theme.PanelPadding, 0f), PanelLayout.CloseSize);
        var closeImage = closeRect.SceneObject.AddComponent<UIImage>();
        closeImage.Color = Theme.Danger;
        closeImage.CornerRadius = PanelLayout.CloseSize.X / 2f;
        UILabel cross = UIBuild.Label(closeRect.SceneObject, "Label", "\u00D7", 56f);
        cross.Color = Theme.Paper;
        cross.Bold = true;
        closeRect.SceneObject.AddComponent<UITooltip>().Text = "Close (Esc)";
        close = Clicky(closeRect.SceneObject.AddComponent<UIButton>());

        // Stretched over the panel, then made shorter by the header's height and moved down by
        // half of it, which puts the body's top at the header's lower edge and its bottom at the
        // panel's. Callers reach the panel object through this body's parent, so the body must
        // stay a direct child of the panel.
        UIRect body = UIBuild.Rect(panel.SceneObject, "Body", Vector2.Zero, Vector2.One, Centre, new Vector2(0f, -PanelLayout.HeaderHeight / 2f), new Vector2(0f, -PanelLayout.HeaderHeight));
        return body.SceneObject;
    }

    /// <summary>A list in the body that scrolls row by row when the rows do not fit.</summary>
    private static SceneObject List(SceneObject body)
    {
        // Draws nothing, but gives the body a surface of its own, also in the gaps between the
        // rows.
        body.AddComponent<UIImage>().Color = Color.Clear;
        SceneObject content = body.CreateChild("Content");
        content.AddComponent<UIRect>().Stretch();
        var stack = content.AddComponent<UIStack>();
        stack.Spacing = Theme.RowSpacing;
        stack.Padding = new Vector4(Theme.PanelPadding, Theme.PanelPadding, Theme.PanelPadding, Theme.PanelPadding);
        // The scroll list sits on the body and moves the stack inside it, so rows must be added to
        // the returned content and not to the body.
        body.AddComponent<UIScrollList>().Content = stack;
        return content;
    }

    /// <summary>
    /// The pivot is on the left at the anchor's own height, so position means the box's top left
    /// corner for a top anchor, its left middle for a middle one and its bottom left corner for a
    /// bottom one. With TopLeft, y -38 and a height of 44 cover 38 to 82 units below the top.
    /// </summary>
    private static UILabel Text(SceneObject parent, string name, string text, float size, TextAlignment alignment, Color colour, Vector2 position, Vector2 box, Vector2 anchor)
    {
        UIRect r = UIBuild.Rect(parent, name, anchor, anchor, new Vector2(0f, anchor.Y), position, box);
        UILabel label = r.SceneObject.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = colour;
        return label;
    }

    /// <summary>One item of a list panel: icon, title, two descriptions, a level bar and a buy button.</summary>
    private sealed record Card(SceneObject Root, UIImage Bar, UILabel Progress, UILabel Level, UIImage BuyPlate, UILabel BuyCaption, UILabel Price, UIImage Coin, UIButton Buy, UITooltip BuyTooltip);

    /// <summary>
    /// Lays out one row and returns the parts that change later. Level, progress and price start
    /// empty and the bar at 0, since the row's button component fills them in; this method knows
    /// nothing of levels or prices. Each caller must hand the parts on to such a component, or the
    /// row stays blank there.
    /// </summary>
    private static Card ItemCard(SceneObject list, string name, IconId icon, string title, string description, string description2)
    {
        UIRect r = UIBuild.Rect(list, name, Vector2.Zero, new Vector2(0f, PanelLayout.ItemHeight));
        var back = r.SceneObject.AddComponent<UIImage>();
        back.Color = Theme.PanelRaised;
        back.CornerRadius = Theme.RadiusButton;
        SceneObject card = r.SceneObject;

        var left = new Vector2(0f, 0.5f);
        UIRect plate = UIBuild.Rect(card, "IconPlate", left, left, left, new Vector2(24f, 0f), new Vector2(PanelLayout.IconSize, PanelLayout.IconSize));
        var plateImage = plate.SceneObject.AddComponent<UIImage>();
        plateImage.Color = Theme.PanelLine;
        plateImage.CornerRadius = 28f;
        Icons.Add(plate.SceneObject, icon, PanelLayout.IconSize * 0.72f, Theme.Money);

        // The text column runs from 176 to 796. Level and progress are right-aligned and both end
        // at 796: 676 + 120 for the level, 696 + 100 for the progress.
        const float x = 176f, width = 620f;
        Text(card, "Title", title, Theme.TypeHeading, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(x, -38f), new Vector2(360f, 44f), TopLeft).Bold = true;
        UILabel level = Text(card, "Level", string.Empty, Theme.TypeSmall, TextAlignment.MiddleRight, Theme.Money, new Vector2(x + width - 120f, -38f), new Vector2(120f, 44f), TopLeft);
        Text(card, "Description", description, Theme.TypeSmall, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(x, -82f), new Vector2(width, 34f), TopLeft);
        Text(card, "Description2", description2, Theme.TypeCaption, TextAlignment.MiddleLeft, Theme.TextMuted, new Vector2(x, -120f), new Vector2(width, 32f), TopLeft);

        var bottomLeft = Vector2.Zero;
        // The bar is 110 shorter than the column, so it ends at 686 and leaves a gap of 10 before
        // the progress text at 696.
        UIRect barRect = UIBuild.Rect(card, "LevelBar", bottomLeft, bottomLeft, bottomLeft, new Vector2(x, 30f), new Vector2(width - 110f, PanelLayout.BarHeight));
        var barBack = barRect.SceneObject.AddComponent<UIImage>();
        barBack.Color = Theme.Panel;
        barBack.CornerRadius = PanelLayout.BarHeight / 2f;
        SceneObject fillObject = barRect.SceneObject.CreateChild("Fill");
        fillObject.AddComponent<UIRect>().Stretch();
        var fill = fillObject.AddComponent<UIImage>();
        fill.Color = Theme.Success;
        fill.CornerRadius = PanelLayout.BarHeight / 2f;
        // Lets FillAmount cut the bar from the side: LevelButton tweens it to level / maximum, so
        // level 2 of 5 shows 0.4 of the width.
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;
        UILabel progress = Text(card, "Progress", string.Empty, Theme.TypeSmall, TextAlignment.MiddleRight, Theme.Paper, new Vector2(x + width - 100f, 22f), new Vector2(100f, 38f), bottomLeft);

        var right = new Vector2(1f, 0.5f);
        UIRect buyRect = UIBuild.Rect(card, "BuyButton", right, right, right, new Vector2(-24f, 0f), new Vector2(220f, 120f));
        var buyPlate = buyRect.SceneObject.AddComponent<UIImage>();
        buyPlate.Color = Theme.Accent;
        buyPlate.CornerRadius = Theme.RadiusButton;
        UILabel caption = Text(buyRect.SceneObject, "Caption", "Buy for", Theme.TypeCaption, TextAlignment.MiddleCenter, Theme.Paper, new Vector2(0f, -30f), new Vector2(220f, 34f), TopLeft);
        // A coin before the price says it is money; the price follows it on the same line.
        UIRect coinRect = UIBuild.Rect(buyRect.SceneObject, "Coin", TopLeft, TopLeft, TopLeft, new Vector2(PanelLayout.CoinLeft, -70f - (48f - PanelLayout.CoinSize) / 2f), new Vector2(PanelLayout.CoinSize, PanelLayout.CoinSize));
        UIImage coin = Icons.Add(coinRect.SceneObject, IconId.Money, PanelLayout.CoinSize, Theme.Money);
        // The price starts after the coin and a gap, and its box is cut to end at 212, which
        // leaves 8 units to the right edge of the 220 wide button. A larger coin therefore takes
        // room from the price.
        float priceLeft = PanelLayout.CoinLeft + PanelLayout.CoinSize + PanelLayout.CoinGap;
        UILabel price = Text(buyRect.SceneObject, "Price", string.Empty, Theme.TypeBody, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(priceLeft, -70f), new Vector2(220f - priceLeft - 8f, 48f), TopLeft);
        price.Bold = true;
        UITooltip tooltip = buyRect.SceneObject.AddComponent<UITooltip>();
        UIButton buy = Clicky(buyRect.SceneObject.AddComponent<UIButton>());
        return new Card(card, fill, progress, level, buyPlate, caption, price, coin, buy, tooltip);
    }

    // ---- upgrades ----

    private static readonly (UpgradeType Type, IconId Icon, string Title, string Description, string Description2)[] UpgradeItems =
    [
        // The tutorial unlocks only the first button and waits for a truck: more trucks come first.
        (UpgradeType.CarLimit, IconId.Truck, "More trucks", "Each level adds a truck to your fleet.", "A few purchases fill a level."),
        (UpgradeType.CarSpeed, IconId.Speed, "Faster trucks", "Each level makes every truck drive faster.", "A few purchases fill a level."),
        (UpgradeType.CarCarryingCapacity, IconId.Capacity, "Bigger loads", "Each level lets every truck carry more.", "A few purchases fill a level."),
    ];

    /// <summary>
    /// Builds one row per entry of UpgradeItems, in that order. The fields are copied one by one
    /// because UpgradeButton names them differently from LevelButton, for which Bind is written.
    /// </summary>
    private static UpgradePanel BuildUpgradePanel(SceneObject root)
    {
        SceneObject body = Frame(root, "UpgradePanel", PanelLayout.ListPanelSize, IconId.Upgrades, "Upgrades", out UIButton close, out UILabel subtitle);
        SceneObject list = List(body);
        foreach ((UpgradeType type, IconId icon, string title, string d1, string d2) in UpgradeItems)
        {
            Card card = ItemCard(list, "Upgrade_" + type, icon, title, d1, d2);
            var button = card.Root.AddComponent<UpgradeButton>();
            // The starting record is at level 1, whereas a missing personnel record is created at
            // level 0.
            button.upgradeData = new UpgradeData { upgradeType = type, upgradeLevel = 1 };
            button.levelText = card.Level;
            button.progresText = card.Progress;
            button.upgradePriceText = card.Price;
            button.fillingProgressBar = card.Bar;
            button.upgradeButton = card.Buy;
            button.buyPlate = card.BuyPlate;
            button.buyCaption = card.BuyCaption;
            button.buyTooltip = card.BuyTooltip;
            button.buyCoin = card.Coin;
            // Made after ItemCard has added everything else, so the cover is the card's last child
            // and lies over the texts and the buy button.
            button.closeImage = LockOverlay(card.Root);
        }
        SceneObject panelObject = body.Node.Parent!.SceneObject;
        var panel = panelObject.AddComponent<UpgradePanel>();
        panel.closeButton = close;
        panel.companyNameText = subtitle;
        // The canvas manager shows it before the first frame (and closes it at once).
        panelObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the cover image, whose object carries the whole overlay, icon and words included, so
    /// switching that one object shows or hides all of it. It starts hidden.
    /// </summary>
    private static UIImage LockOverlay(SceneObject card)
    {
        SceneObject obj = card.CreateChild("Lock");
        obj.AddComponent<UIRect>().Stretch();
        // Nearly opaque: the card's own words must not show through the lock and its words.
        var cover = obj.AddComponent<UIImage>();
        cover.Color = Theme.Panel.WithAlpha(PanelLayout.LockCoverAlpha);
        cover.CornerRadius = Theme.RadiusButton;
        // The lock and its words on one line in the middle of the card.
        Icons.Add(obj, IconId.Lock, PanelLayout.LockIconSize, Theme.Paper).Rect.AnchoredPosition = new Vector2(-PanelLayout.LockLineWidth / 2f + PanelLayout.LockIconSize / 2f, 0f);
        // Icon and words form one line of LockLineWidth centred on the card: the icon begins at
        // minus half that width, the words follow after the icon and a space, and their box ends
        // at plus half.
        float textLeft = -PanelLayout.LockLineWidth / 2f + PanelLayout.LockIconSize + Theme.Space2;
        Text(obj, "Label", "Locked for now", Theme.TypeBody, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(textLeft, 0f), new Vector2(PanelLayout.LockLineWidth / 2f - textLeft, 48f), Centre).Bold = true;
        obj.AddComponent<UITooltip>().Text = "Locked for now";
        obj.SetActive(false);
        return cover;
    }

    // ---- personnel and buildings ----

    private static HrPanel BuildHrPanel(SceneObject root, HRScriptable? settings)
    {
        SceneObject body = Frame(root, "HrPanel", PanelLayout.ListPanelSize, IconId.Personnel, "Personnel", out UIButton close, out UILabel subtitle);
        subtitle.Text = "Staff for your head office";
        SceneObject list = List(body);
        // HrPanel treats the button at index i as selling the type with value i. GetValues returns
        // the values in ascending order, so this holds as long as the enum counts up from 0
        // without gaps.
        PersonelType[] types = Enum.GetValues<PersonelType>();
        var buttons = new HRButton[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            // A type without a settings record still gets a row, so the array keeps one button per
            // type: it shows the general personnel icon, the enum's name as title and no
            // descriptions. HrPanel skips Initialize for such a button.
            PersonelSettings? s = Array.Find(settings?.personelSettings ?? [], p => p.personelType == types[i]);
            Card card = ItemCard(list, "Personel_" + types[i], s?.icon ?? IconId.Personnel, s?.title ?? types[i].ToString(), s?.description ?? string.Empty, s?.description2 ?? string.Empty);
            // Personnel rows show no separate level text; Bind does not pass this label on, so
            // nothing would fill it.
            card.Level.SceneObject.SetActive(false);
            buttons[i] = Bind(card.Root.AddComponent<HRButton>(), card);
        }
        // HrPanel.OnCreate walks hrButtons and reads HRScriptable, so both must be set before it
        // runs. The object is left active here: that same method writes the prices, subscribes to
        // the loaded save and then closes the panel itself.
        var panel = body.Node.Parent!.SceneObject.AddComponent<HrPanel>();
        panel.closeButton = close;
        panel.HRScriptable = settings;
        panel.hrButtons = buttons;
        return panel;
    }

    /// <summary>
    /// The order here is the order of the rows. As a LevelButton counts prices, default * rate ^
    /// level, the head office's 1000 at rate 1.5 would cost 1000, 1500, 2250, 3375 and 5062.5 for
    /// its five levels.
    /// </summary>
    private static readonly BuildingSettings[] BuildingItems =
    [
        new()
        {
            buildingType = BuildingType.CompanyBuilding, icon = IconId.CompanyBuilding, title = "Head office",
            description = "Your company's headquarters.", description2 = "Prestige only: it does not change the trucks.",
            defaultPrice = 1000f, upgradeLimit = 5, priceIncreaseRate = 1.5f,
        },
        new()
        {
            buildingType = BuildingType.GasStation, icon = IconId.GasStation, title = "Gas station",
            description = "Trucks refuel 10 % faster per level.", description2 = "Shorter stops after every delivery.",
            defaultPrice = 350f, upgradeLimit = 5, priceIncreaseRate = 1.4f,
        },
        new()
        {
            buildingType = BuildingType.Garrage, icon = IconId.Garage, title = "Garage",
            description = "Trucks are repaired 10 % faster per level.", description2 = "Less time waiting by the road after a breakdown.",
            defaultPrice = 600f, upgradeLimit = 5, priceIncreaseRate = 1.4f,
        },
    ];

    private static BuildingsPanel BuildBuildingsPanel(SceneObject root)
    {
        SceneObject body = Frame(root, "BuildingsPanel", PanelLayout.ListPanelSize, IconId.Buildings, "Buildings", out UIButton close, out UILabel subtitle);
        subtitle.Text = "Build up your company";
        SceneObject list = List(body);
        // Array.Clone copies the slots, so the panel can replace an entry in its array without
        // touching BuildingItems.
        var settings = (BuildingSettings[])BuildingItems.Clone();
        var buttons = new BuildingButton[settings.Length];
        for (int i = 0; i < settings.Length; i++)
        {
            // The sprite name is derived from the icon id, so the entries above set only the icon,
            // and building again writes the same name.
            settings[i].personelIcon = Icons.SpriteName(settings[i].icon);
            Card card = ItemCard(list, "Building_" + settings[i].buildingType, settings[i].icon, settings[i].title, settings[i].description, settings[i].description2);
            BuildingButton button = Bind(card.Root.AddComponent<BuildingButton>(), card);
            // Bind leaves the level label out, as LevelButton has no field for it; buildings show
            // it, so it is set here.
            button.levelText = card.Level;
            buttons[i] = button;
        }
        var panel = body.Node.Parent!.SceneObject.AddComponent<BuildingsPanel>();
        panel.closeButton = close;
        // Buttons and settings are filled by the same index, so entry i of one belongs to entry i
        // of the other; keep them in step when adding a building.
        panel.buildingButtons = buttons;
        panel.buildingSettings = settings;
        return panel;
    }

    /// <summary>
    /// Connects a card to the fields that LevelButton declares. It returns the button in its own
    /// type, so callers can store it in a typed array or go on to set fields of the subclass.
    /// </summary>
    private static T Bind<T>(T button, Card card) where T : LevelButton
    {
        button.button = card.Buy;
        button.levelProgresImage = card.Bar;
        button.progresText = card.Progress;
        button.priceText = card.Price;
        button.buyPlate = card.BuyPlate;
        button.buyCaption = card.BuyCaption;
        button.buyTooltip = card.BuyTooltip;
        button.buyCoin = card.Coin;
        return button;
    }
}
