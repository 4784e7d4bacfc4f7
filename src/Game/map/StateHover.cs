using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The state under a resting mouse: a state the player can buy lights up and its name and price show
/// beside the pointer; any other state shows its name. Nothing shows while the pointer is pressed,
/// over the interface or under an open panel, off the map scene, or before the mouse first moves.
/// </summary>
public sealed class StateHover : Component
{
    public const float HighlightAmount = 0.35f;
    public static readonly Color Highlight = Color.FromHex("#FFFFFF");
    public const float FontSize = Theme.TypeSmall;
    public const float Height = 52f;
    public const int SortOrder = 55;

    /// <summary>The tag's corner sits this far right of and below the pointer, in canvas units.</summary>
    public static readonly Vector2 Offset = new(26f, -30f);

    private const float CharacterWidth = FontSize * 0.5f;
    private const float Padding = Theme.Space3;

    /// <summary>The states and their price tags (a tag over a neighbour is its own state's).</summary>
    public int layerMask = (1 << Layers.State) | (1 << MapLook.PriceTagLayer);

    [NotCloned] private StateController? hovered;
    [NotCloned] private bool hoveredBuyable;
    [NotCloned] private bool hoveredOpen;
    [NotCloned] private float hoveredPrice;
    [NotCloned] private GameManager? gameManager;
    [NotCloned] private LevelController? levelController;
    [NotCloned] private Canvas? canvas;
    [NotCloned] private UIRect? tag;
    [NotCloned] private UILabel? label;
    // One lit copy of each cover material, made on first use.
    [NotCloned] private readonly Dictionary<Material, Material> lit = new();
    // A pointer that has not moved since the start is where the window put it, not the player.
    [NotCloned] private bool pointerMoved;
    [NotCloned] private bool pointerSeen;
    [NotCloned] private Vector2 firstPointer;

    /// <summary>The state under the pointer, or null.</summary>
    public StateController? Hovered => hovered;

    /// <summary>What the tag beside the pointer says, or null when it is hidden.</summary>
    public string? Text => tag is { } t && t.SceneObject.ActiveSelf ? label?.Text : null;

    protected override void OnStart()
    {
        gameManager = GameManager.Instance;
        levelController = SceneObject.GetComponentInParent<LevelController>();
    }

    protected override void OnFrame()
    {
        StateController? under = StateUnderPointer();
        if (under != hovered)
        {
            hovered?.ShowCover(null);
            hovered = under;
            Refresh();
        }
        else if (under is not null && (under.Buyable != hoveredBuyable || under.ActiveState != hoveredOpen || under.StateOpenPrice != hoveredPrice))
        {
            // Bought, priced or opened under the pointer.
            Refresh();
        }
        if (hovered is not null && tag is not null) Place(W.Input.PointerPosition);
    }

    private StateController? StateUnderPointer()
    {
        World world = W;
        InputState input = world.Input;
        if (!pointerSeen)
        {
            pointerSeen = true;
            firstPointer = input.PointerPosition;
        }
        pointerMoved |= input.PointerPosition != firstPointer;
        if (!pointerMoved || gameManager is not { ExecuteGame: true } || input.PointerHeld || input.PointerUp) return null;
        if (levelController is not null && levelController.ActiveSceneType != SceneType.Main) return null;
        if (ActionManager.AnyPanelActive.Raise() || world.UI.IsPointerOverScreenUI) return null;
        if (world.MainCamera is not { } camera) return null;
        if (!world.Physics.Raycast(camera.ScreenPointToRay(input.PointerPosition), out RaycastHit hit, float.PositiveInfinity, layerMask)) return null;
        return hit.SceneObject.FindComponent<StateController>() is { CountryController: not null } state ? state : null;
    }

    private void Refresh()
    {
        StateController? state = hovered;
        if (state is null)
        {
            tag?.SceneObject.SetActive(false);
            return;
        }
        hoveredBuyable = state.Buyable;
        hoveredOpen = state.ActiveState;
        hoveredPrice = state.StateOpenPrice;
        state.ShowCover(hoveredBuyable ? LitCover(state) : null);

        string name = state.StateName.DisplayName();
        string text = !hoveredBuyable ? name
            : state.IsFirstChoice ? name + " · Free"
            : name + " · " + hoveredPrice.ToMoney(true);
        Build();
        label!.Text = text;
        label.Color = hoveredBuyable ? Theme.Money : Theme.Paper;
        tag!.SizeDelta = new Vector2(text.Length * CharacterWidth + 2 * Padding, Height);
        tag.SceneObject.SetActive(true);
    }

    private Material? LitCover(StateController state)
    {
        if (state.closeState?.GetComponent<MeshRenderer>() is not { } renderer) return null;
        Material own = state.CoverMaterial ?? renderer.SharedMaterial ?? Material.Default;
        if (!lit.TryGetValue(own, out Material? copy))
        {
            copy = own.Clone(own.Name + "-lit");
            lit[own] = copy;
        }
        // The land's own colour may have changed since (a country's locked look lifts at its unlock).
        Color lighter = Color.Lerp(own.Color, Highlight, HighlightAmount);
        if (copy.Color != lighter) copy.Color = lighter;
        return copy;
    }

    private void Place(Vector2 pointer)
    {
        if (canvas is null || tag is null) return;
        // The canvas is scaled from its reference size; the tag follows the pointer in canvas units.
        float scale = canvas.ScaleFactor;
        if (scale <= 0f) scale = 1f;
        tag.AnchoredPosition = pointer / scale + Offset;
    }

    private void Build()
    {
        if (tag is not null && !tag.IsDestroyed) return;
        SceneObject canvasObject = SceneObject.CreateChild("HoverCanvas");
        canvasObject.Layer = Layers.UI;
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = InterfaceLook.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = SortOrder;
        tag = UIBuild.Rect(canvasObject, "HoverTag", Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, Height));
        var plate = tag.SceneObject.AddComponent<UIImage>();
        plate.Color = Theme.Panel;
        plate.CornerRadius = Height / 2f;
        // The tag sits under the pointer's corner: it must never take the press meant for the map.
        plate.RaycastTarget = false;
        label = UIBuild.Label(tag.SceneObject, "Text", "", FontSize);
        label.Bold = true;
    }
}
