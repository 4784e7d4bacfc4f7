using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Sits behind a country's unlock button (a world-space canvas), with a collider on the taps'
/// layers: the tap routing's ray stops here and delivers nothing, so the press on the button never
/// also taps the state below it. The button is pressed through the interface, before the frame; the
/// shield stays through the rest of that frame, when the tap routing looks, and goes at its end once
/// the country is unlocked.
/// </summary>
public sealed class TapShield : Component, IInteractable
{
    public CountryController? country;

    public void OnInteract(bool interactEnter)
    {
    }

    protected override void OnLateFrame()
    {
        if (country is { CountryData.activated: true }) SceneObject.SetActive(false);
    }
}
