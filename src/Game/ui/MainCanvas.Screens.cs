/*
 * Builds three panels of the main canvas in code: the settings switches, the company-name entry
 * and the debug tools. Each build method creates its objects under the given root, adds the panel
 * component once the controls exist, stores them in that component's fields and returns it.
 * Settings and name entry start from the shared Frame, whose body is a child of the panel object,
 * while the debug panel makes its own plate and stack. The small row and button helpers at the end
 * of each group attach the components that act on a click, so what is set up here is layout and
 * wiring, not behaviour.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The settings panel, the company-name entry and the debug panel of the main canvas.</summary>
public static partial class MainCanvas
{
    private static SettingsPanel BuildSettingsPanel(SceneObject root)
    {
        SceneObject body = Frame(root, "SettingsPanel", PanelLayout.SettingsPanelSize, IconId.Settings, "Settings", out UIButton close, out UILabel subtitle);
        subtitle.Text = "Esc opens and closes this panel";
        SceneObject list = List(body);
        SwitchRow(list, SettingButtonType.Sound, IconId.Sound, "Sound", "Engines, cash and clicks.");
        SwitchRow(list, SettingButtonType.Vibration, IconId.Vibration, "Vibration", "Has no effect on a computer.");
        // The frame hands back the body, so the panel object is one level up. The component goes
        // there, and switching that object off hides the body with it.
        SceneObject panelObject = body.Node.Parent!.SceneObject;
        var panel = panelObject.AddComponent<SettingsPanel>();
        panel.closeButton = close;
        // Switched off only after the close button is stored, so the panel starts hidden;
        // PanelNavigator opens it with O, or with Escape when no other panel is open.
        panelObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds one row: icon and texts on the left, state word and track on the right. Positions are
    /// worked out by hand: the icon plate covers 24 to 124 from the left edge, so the texts start
    /// at 148, another 24 further on. Changing the plate's size or offset means moving both texts
    /// too.
    /// </summary>
    private static void SwitchRow(SceneObject list, SettingButtonType type, IconId icon, string title, string description)
    {
        UIRect r = UIBuild.Rect(list, "Switch_" + type, Vector2.Zero, new Vector2(0f, 150f));
        var back = r.SceneObject.AddComponent<UIImage>();
        back.Color = Theme.PanelRaised;
        back.CornerRadius = Theme.RadiusButton;
        var left = new Vector2(0f, 0.5f);
        UIRect plate = UIBuild.Rect(r.SceneObject, "IconPlate", left, left, left, new Vector2(24f, 0f), new Vector2(100f, 100f));
        var plateImage = plate.SceneObject.AddComponent<UIImage>();
        plateImage.Color = Theme.PanelLine;
        plateImage.CornerRadius = 24f;
        Icons.Add(plate.SceneObject, icon, 72f, Theme.Money);
        Text(r.SceneObject, "Title", title, Theme.TypeHeading, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(148f, -44f), new Vector2(300f, 44f), TopLeft).Bold = true;
        Text(r.SceneObject, "Description", description, Theme.TypeCaption, TextAlignment.MiddleLeft, Theme.TextMuted, new Vector2(148f, -94f), new Vector2(330f, 34f), TopLeft);

        // Used for both anchors and the pivot, so offsets count inwards from the row's right edge:
        // the track covers 28 to 258 from it.
        var right = new Vector2(1f, 0.5f);
        UIRect track = UIBuild.Rect(r.SceneObject, "Track", right, right, right, new Vector2(-28f, 0f), new Vector2(230f, 86f));
        var frame = track.SceneObject.AddComponent<UIImage>();
        // Half the track's height of 86, which makes the ends fully round; the knob's 37 is
        // likewise half of 74.
        frame.CornerRadius = 43f;
        UIRect knobRect = UIBuild.Rect(track.SceneObject, "Knob", Centre, Centre, Centre, Vector2.Zero, new Vector2(74f, 74f));
        var knob = knobRect.SceneObject.AddComponent<UIImage>();
        knob.CornerRadius = 37f;
        // The button sits on the track, so the knob must let the pointer through or clicks on it
        // would not reach the button.
        knob.RaycastTarget = false;
        UILabel state = Text(r.SceneObject, "State", "On", Theme.TypeSmall, TextAlignment.MiddleRight, Theme.Paper, new Vector2(-272f, 0f), new Vector2(80f, 40f), right);
        // With the pivot on its right edge the label ends 272 from the row's edge, 14 short of the
        // track, and a longer word grows to the left, away from the track.
        state.Rect.Pivot = new Vector2(1f, 0.5f);

        // Gets the parts that show the setting (knob, track and word); the type tells the two rows
        // apart.
        var button = track.SceneObject.AddComponent<SettingsButton>();
        button.type = type;
        button.ballImage = knob;
        button.frameImage = frame;
        button.stateText = state;
        Clicky(track.SceneObject.AddComponent<UIButton>());
        // Only Sound is tested, so a further setting type would show the vibration text until it
        // gets a case of its own.
        track.SceneObject.AddComponent<UITooltip>().Text = type == SettingButtonType.Sound ? "Sound on or off" : "Stored only: a computer does not vibrate";
    }

    /// <summary>
    /// Unlike the other two build methods, this one does not switch its panel off before returning
    /// it. The frame's close button is hidden and not passed on, leaving the panel with just the
    /// field, save and dice controls.
    /// </summary>
    private static EntryPanel BuildEntryPanel(SceneObject root)
    {
        SceneObject body = Frame(root, "EntryPanel", PanelLayout.EntryPanelSize, IconId.CompanyBuilding, "Name your company", out UIButton close, out UILabel subtitle);
        subtitle.Text = "You can roll the dice for ideas";
        // Naming is the first step of a new game: no way around it.
        close.SceneObject.SetActive(false);
        Text(body, "Prompt", "What is your trucking company called?", Theme.TypeSmall, TextAlignment.MiddleLeft, Theme.Paper, new Vector2(48f, -60f), new Vector2(800f, 40f), TopLeft);

        // The field covers 48 to 708 across and the dice button starts at 732, leaving a gap of
        // 24; both share the same top and height, so they read as one line.
        UIRect fieldRect = UIBuild.Rect(body, "NameField", TopLeft, TopLeft, TopLeft, new Vector2(48f, -110f), new Vector2(660f, 96f));
        var fieldImage = fieldRect.SceneObject.AddComponent<UIImage>();
        fieldImage.Color = Theme.Paper;
        fieldImage.CornerRadius = Theme.RadiusButton;
        UILabel text = Text(fieldRect.SceneObject, "Text", string.Empty, Theme.TypeBody, TextAlignment.MiddleLeft, Theme.Ink, new Vector2(24f, 0f), new Vector2(612f, 60f), new Vector2(0f, 0.5f));
        // Same place and size as the typed text, so the hint stands exactly where the name will
        // appear. The width of 612 is the field's 660 less 24 on each side.
        UILabel placeholder = Text(fieldRect.SceneObject, "Placeholder", "Type a name", Theme.TypeBody, TextAlignment.MiddleLeft, Theme.Disabled, new Vector2(24f, 0f), new Vector2(612f, 60f), new Vector2(0f, 0.5f));
        var field = fieldRect.SceneObject.AddComponent<UITextInput>();
        field.TextLabel = text;
        field.PlaceholderLabel = placeholder;
        // The limit is read from the panel class, so the field and the panel cannot drift apart.
        field.MaxLength = EntryPanel.MaxNameLength;

        UIRect diceRect = UIBuild.Rect(body, "DiceButton", TopLeft, TopLeft, TopLeft, new Vector2(732f, -110f), new Vector2(96f, 96f));
        var dicePlate = diceRect.SceneObject.AddComponent<UIImage>();
        dicePlate.Color = Theme.PanelLine;
        dicePlate.CornerRadius = Theme.RadiusButton;
        Icons.Add(diceRect.SceneObject, IconId.Dice, 64f, Theme.Paper);
        diceRect.SceneObject.AddComponent<UITooltip>().Text = "Suggest a name";
        UIButton dice = Clicky(diceRect.SceneObject.AddComponent<UIButton>());

        // Anchors and pivot at the bottom centre keep the save button 48 above the body's lower
        // edge, whatever the body's height.
        var bottom = new Vector2(0.5f, 0f);
        UIRect saveRect = UIBuild.Rect(body, "SaveButton", bottom, bottom, bottom, new Vector2(0f, 48f), new Vector2(340f, 96f));
        var savePlate = saveRect.SceneObject.AddComponent<UIImage>();
        savePlate.Color = Theme.Accent;
        savePlate.CornerRadius = Theme.RadiusButton;
        UILabel saveLabel = UIBuild.Label(saveRect.SceneObject, "Label", "Save name", Theme.TypeBody);
        saveLabel.Color = Theme.Paper;
        saveLabel.Bold = true;
        saveRect.SceneObject.AddComponent<UITooltip>().Text = "Save (Enter)";
        UIButton save = Clicky(saveRect.SceneObject.AddComponent<UIButton>());

        // Added to the body's parent, as for the settings panel.
        var panel = body.Node.Parent!.SceneObject.AddComponent<EntryPanel>();
        panel.nameInputField = field;
        panel.saveButton = save;
        panel.diceButton = dice;
        return panel;
    }

    /// <summary>
    /// Stacks its rows in one column at the middle of the left edge, without the shared frame. It
    /// is returned switched off; F9 toggles it through PanelNavigator, which ignores the key while
    /// a text field has the keyboard.
    /// </summary>
    private static DebugPanel BuildDebugPanel(SceneObject root)
    {
        var at = new Vector2(0f, 0.5f);
        UIRect r = UIBuild.Rect(root, "DebugPanel", at, at, at, new Vector2(24f, 0f), new Vector2(520f, 700f));
        var back = r.SceneObject.AddComponent<UIImage>();
        back.Color = Theme.Panel;
        back.CornerRadius = Theme.RadiusPanel;
        var stack = r.SceneObject.AddComponent<UIStack>();
        stack.Spacing = 14f;
        stack.Padding = new Vector4(24f, 24f, 24f, 24f);
        stack.FitContent = true;
        SceneObject obj = r.SceneObject;

        // The label gets a row object of its own, 52 high. Rows pass a width of 0 and give only
        // their height, leaving the width to the stack.
        UILabel title = UIBuild.Label(UIBuild.Rect(obj, "Title", Vector2.Zero, new Vector2(0f, 52f)).SceneObject, "Label", "Debug (F9)", Theme.TypeHeading);
        title.Color = Theme.Paper;
        title.Bold = true;

        UIRect fieldRect = UIBuild.Rect(obj, "Value", Vector2.Zero, new Vector2(0f, 70f));
        var fieldImage = fieldRect.SceneObject.AddComponent<UIImage>();
        fieldImage.Color = Theme.Paper;
        fieldImage.CornerRadius = 12f;
        UILabel text = UIBuild.Label(fieldRect.SceneObject, "Text", string.Empty, Theme.TypeSmall);
        text.Color = Theme.Ink;
        UILabel placeholder = UIBuild.Label(fieldRect.SceneObject, "Placeholder", "Level or money", Theme.TypeSmall);
        placeholder.Color = Theme.Disabled;
        // One field serves all three debug buttons below, so the same typed number can mean a
        // level or an amount of money, depending on the button pressed.
        var field = fieldRect.SceneObject.AddComponent<UITextInput>();
        field.TextLabel = text;
        field.PlaceholderLabel = placeholder;

        UIRect dropRect = UIBuild.Rect(obj, "Upgrade", Vector2.Zero, new Vector2(0f, 70f));
        var dropImage = dropRect.SceneObject.AddComponent<UIImage>();
        dropImage.Color = Theme.Paper;
        dropImage.CornerRadius = 12f;
        UILabel caption = UIBuild.Label(dropRect.SceneObject, "Caption", string.Empty, Theme.TypeSmall);
        caption.Color = Theme.Ink;
        var dropdown = dropRect.SceneObject.AddComponent<UIDropdown>();
        dropdown.CaptionLabel = caption;
        dropdown.ItemFontSize = Theme.TypeSmall;
        // In the order of the upgrade types: the option index is the type.
        dropdown.SetOptions(["No upgrade", "More trucks", "Faster trucks", "Bigger loads"]);
        // Runs after the options are set, so the index has an entry to select, and raises no
        // change event while the panel is still being built.
        dropdown.SetValueWithoutNotify((int)UpgradeType.CarLimit);

        DebugButton(obj, "Set level", DebugButtonType.SetLevel, field, dropdown);
        DebugButton(obj, "Set money", DebugButtonType.SetMoney, field, dropdown);
        DebugButton(obj, "Give upgrade level", DebugButtonType.SetUpgrade, field, dropdown);
        // These two carry the game-end button component instead of the debug one, so they need
        // neither the field nor the dropdown.
        EndButton(obj, "Next level", ButtonType.Next);
        EndButton(obj, "Restart level", ButtonType.Retry);
        UIButton close = PlainButton(obj, "Close", Theme.Danger, Theme.Paper);

        var panel = obj.AddComponent<DebugPanel>();
        panel.closeButton = close;
        obj.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The text serves as both object name and label. The button is returned so that callers can
    /// put their action component on the same object.
    /// </summary>
    private static UIButton PlainButton(SceneObject parent, string text, Color plate, Color ink)
    {
        UIRect r = UIBuild.Rect(parent, text, Vector2.Zero, new Vector2(0f, 64f));
        var image = r.SceneObject.AddComponent<UIImage>();
        image.Color = plate;
        image.CornerRadius = 14f;
        UILabel label = UIBuild.Label(r.SceneObject, "Label", text, Theme.TypeSmall);
        label.Color = ink;
        label.Bold = true;
        return Clicky(r.SceneObject.AddComponent<UIButton>());
    }

    /// <summary>
    /// The action component sits beside the button and keeps references to the shared field and
    /// dropdown, not their values at build time.
    /// </summary>
    private static void DebugButton(SceneObject parent, string text, DebugButtonType type, UITextInput field, UIDropdown dropdown)
    {
        UIButton b = PlainButton(parent, text, Theme.Accent, Theme.Paper);
        var action = b.SceneObject.AddComponent<DebugPanelButton>();
        action.buttonType = type;
        action.inputField = field;
        action.dropdown = dropdown;
    }

    private static void EndButton(SceneObject parent, string text, ButtonType type) =>
        PlainButton(parent, text, Theme.PanelLine, Theme.Paper).SceneObject.AddComponent<GameEndButton>().buttonType = type;
}
