using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// On a country's locked display: while it shows, the country's closed land is greyer and hatched, so
/// that a locked country differs from an open one by more than its colour; when the unlock hides it,
/// the land takes its open tint.
/// </summary>
public sealed class LockedCountryLook : Component
{
    private Material? land;
    private Color open;
    private Color locked;

    public void Set(Material landMaterial, Color openTint, Color lockedTint)
    {
        land = landMaterial;
        open = openTint;
        locked = lockedTint;
        if (SceneObject.ActiveInHierarchy) Apply(true);
    }

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable() => Apply(false);

    private void Apply(bool isLocked)
    {
        if (land is null) return;
        land.Color = isLocked ? locked : open;
        land.Hatch = isLocked ? MapLook.LockedHatch : 0f;
    }
}
