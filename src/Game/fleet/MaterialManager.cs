using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The trailer colours, loaded from "Managers/MaterialManager". Each newly attached trailer gets a
/// colour that differs from the two chosen before it. A fresh asset brings eight colours.
/// </summary>
public class MaterialManager : SettingsAsset
{
    public List<Material> last3TrailerMat = new();
    public Material[] truckTrailerMaterials = [];

    protected override void OnLoaded()
    {
        if (truckTrailerMaterials.Length == 0) truckTrailerMaterials = VehicleModels.TrailerMaterials();
    }

    public void Initialize() => last3TrailerMat = new List<Material>(3);

    /// <summary>A colour drawn at random among those not chosen for the last two trailers; with fewer
    /// than three colours configured, any colour (none when there are none).</summary>
    public Material? GetTrailerMaterial()
    {
        Material[] all = truckTrailerMaterials;
        if (all.Length == 0) return null;
        Material drawn = all[GameRandom.Current.Next(all.Length)];
        // Drawing again until the colour is new terminates only when a new colour exists.
        if (all.Length >= 3)
        {
            while (last3TrailerMat.Contains(drawn)) drawn = all[GameRandom.Current.Next(all.Length)];
        }
        last3TrailerMat.Add(drawn);
        if (last3TrailerMat.Count >= 3) last3TrailerMat.RemoveAt(0);
        return drawn;
    }
}
