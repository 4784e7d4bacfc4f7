/*
 * Checks when images on canvases in the world become too small to draw. The first test tries the
 * size rule on plain numbers; the second zooms out from a real truck's canvas and holds the money
 * label and the pill behind it to disappearing in the right order.
 */
using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Desktop.Tests;

public sealed class WorldCanvasSizeTests
{
    /// <summary>
    /// 52 units at 0.15 make 7.8 pixels, above the minimum of 7.5; at 0.14 they make 7.28. The last
    /// row is 6 pixels tall but only 0.1 wide.
    /// </summary>
    [Theory]
    // (min height, width, height, pixels a canvas unit covers) -> drawn
    [InlineData(0f, 180f, 52f, 0.02f, true)]
    [InlineData(0f, 180f, 52f, 0.01f, false)]
    [InlineData(0f, 10f, 10f, 0.099f, false)]
    [InlineData(7.5f, 180f, 52f, 0.15f, true)]
    [InlineData(7.5f, 180f, 52f, 0.14f, false)]
    // A tall enough image still goes when it covers less than a pixel.
    [InlineData(0.5f, 1f, 60f, 0.1f, false)]
    public void An_image_goes_below_a_pixel_or_below_its_own_height(float minHeight, float width, float height, float pixelsPerUnit, bool drawn)
    {
        Assert.Equal(drawn, SceneRenderer.ImageShows(minHeight, new RectF(0, 0, width, height), pixelsPerUnit));
    }

    [Fact]
    public void The_money_never_shows_without_its_pill_and_the_pill_goes_soon_after_the_money()
    {
        VehicleCanvas canvas = VehicleModels.Build(VehicleModels.Blueprints[0]).GetComponentInChildren<VehicleCanvas>(includeInactive: true)!;
        UIImage pill = canvas.earningMoneyArea!.GetComponent<UIImage>()!;
        UILabel money = pill.SceneObject.GetComponentInChildren<UILabel>(includeInactive: true)!;
        float pillHeight = pill.Rect.SizeDelta.Y;

        bool pillGone = false;
        // Shrinks by one percent a step, about 230 steps from 0.5 down to 0.05.
        for (float pixels = 0.5f; pixels > 0.05f; pixels *= 0.99f)
        {
            bool text = money.FontSize * pixels >= SceneRenderer.MinReadableTextPixels;
            bool shown = SceneRenderer.ImageShows(pill.MinPixelHeight, new RectF(0, 0, pill.Rect.SizeDelta.X, pillHeight), pixels);
            Assert.True(shown || !text, $"the money without its pill at {pixels} pixels a unit");
            // The bare pill lasts only a few steps after its text.
            if (!text && !shown) pillGone = true;
            // Five percent allows about five steps of bare pill.
            if (!text && shown) Assert.True(money.FontSize * pixels > SceneRenderer.MinReadableTextPixels * 0.95f, $"a bare pill at {pixels} pixels a unit");
        }
        // Without this, a pill that never went would pass.
        Assert.True(pillGone);
    }
}
