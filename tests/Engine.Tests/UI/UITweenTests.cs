/*
 * Runs fill, slide and fade tweens side by side and checks that they land exactly on their end
 * values. It then destroys a meter in the middle of a tween and checks that its fill no longer
 * advances.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class UITweenTests
{
    [Fact]
    public void MeterFillsPanelSlidesAndFadesReachTheirEndsAndADestroyedMeterStopsQuietly()
    {
        var f = new UIFixture();
        UIImage meter = f.Panel("Meter", 0, 0, 100, 20);
        meter.FillMethod = ImageFillMethod.Horizontal;
        meter.FillAmount = 0;
        UIImage panel = f.Panel("Panel", 0, 0, 300, 300);
        var road = new Material("roads");
        MeshRenderer roads = f.World.CreateObject("Roads").AddComponent<MeshRenderer>();
        roads.SharedMaterial = road;

        f.World.Tweens.Fill(meter, 1f, 0.5f);
        f.World.Tweens.AnchorPositionX(panel.Rect, 640f, 0.5f);
        f.World.Tweens.Fade(panel, 0f, 0.5f);
        // Reading Material gives this renderer its own instance, so the fade must leave the shared
        // road at alpha 1.
        roads.Material.Alpha = 0f;
        f.World.Tweens.Fade(roads.Material, 1f, 0.5f, roads);
        f.Host.Run(20);
        Assert.InRange(meter.FillAmount, 0.01f, 0.99f);

        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, meter.FillAmount, 4);
        Assert.Equal(new Vector2(640, 0), panel.Rect.AnchoredPosition);
        Assert.Equal(0f, panel.Color.A, 4);
        Assert.Equal(1f, roads.Material.Alpha, 4);
        Assert.Equal(1f, road.Alpha);

        meter.FillAmount = 0;
        f.World.Tweens.Fill(meter, 1f, 1f);
        f.Host.Run(5);
        meter.SceneObject.Destroy();
        // These frames would carry a surviving tween on towards 1, so a fill still under a half
        // shows that it stopped with its object.
        f.Host.Run(120);
        Assert.True(meter.FillAmount < 0.5f);
    }
}
