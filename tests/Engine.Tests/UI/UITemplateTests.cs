/*
 * Checks that interface trees copied with Instantiate are independent of their source, and that
 * labels can be rewritten from character spans. The first test builds a detached card with a
 * button and a price, places two clones on the canvas and clicks them in turn. The second changes
 * a label after cloning it, then measures the memory that repeated text changes allocate.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class UITemplateTests
{
    [Fact]
    public void ClonedInterfaceTreesWorkOnTheirOwn()
    {
        var f = new UIFixture();
        SceneObject template = SceneObject.CreateDetached("Card");
        template.AddComponent<UIRect>().SizeDelta = new Vector2(200, 100);
        template.AddComponent<UIImage>().Color = Color.Gray;
        SceneObject buttonObj = template.CreateChild("Buy");
        UIRect br = buttonObj.AddComponent<UIRect>();
        br.Stretch();
        UIImage buttonImage = buttonObj.AddComponent<UIImage>();
        UIButton button = buttonObj.AddComponent<UIButton>();
        button.TargetGraphic = buttonImage;
        SceneObject priceObj = buttonObj.CreateChild("Price");
        priceObj.AddComponent<UIRect>().Stretch();
        priceObj.AddComponent<UILabel>().Text = "$250";

        SceneObject left = f.World.Instantiate(template, f.Root.Node);
        SceneObject right = f.World.Instantiate(template, f.Root.Node);
        left.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-300, 0);
        right.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(300, 0);
        UIButton leftButton = left.Node.Find("Buy")!.SceneObject.GetComponent<UIButton>()!;
        UIButton rightButton = right.Node.Find("Buy")!.SceneObject.GetComponent<UIButton>()!;
        int leftClicks = 0, rightClicks = 0;
        leftButton.OnClick.AddListener(() => leftClicks++);
        rightButton.OnClick.AddListener(() => rightClicks++);
        f.Host.Step();

        // A reference inside the template must point into the clone's own tree; otherwise both
        // cards would tint the template's image.
        Assert.Same(left.Node.Find("Buy")!.SceneObject.GetComponent<UIImage>(), leftButton.TargetGraphic);
        // Listeners added to the clones must not reach the template's button.
        Assert.Equal(0, button.OnClick.ListenerCount);
        // The price is stretched over the whole button, so it has to stay out of hit testing for
        // the clicks below to reach the button.
        Assert.False(left.Node.Find("Price")!.SceneObject.GetComponent<UILabel>()!.RaycastTarget);
        Assert.Equal(32f, left.Node.Find("Price")!.SceneObject.GetComponent<UILabel>()!.PixelFontSize, 3);

        // The cards were moved 300 pixels to either side of the screen centre at x 640.
        f.Click(640 + 300, 360);
        Assert.Equal((0, 1), (leftClicks, rightClicks));
        f.Click(640 - 300, 360);
        Assert.Equal((1, 1), (leftClicks, rightClicks));
    }

    [Fact]
    public void ALabelSetFromCharactersReadsBackAndItsClonesKeepTheirOwnText()
    {
        var f = new UIFixture();
        UILabel label = UIBuild.Label(f.Root, "Money", "$0.0");
        Span<char> buffer = stackalloc char[8];
        "$12.5k".CopyTo(buffer);
        label.SetText(buffer[..6]);
        Assert.Equal("$12.5k", label.TextSpan.ToString());
        SceneObject clone = f.World.Instantiate(label.SceneObject, f.Root.Node);
        UILabel copy = clone.GetComponent<UILabel>()!;

        "$9".CopyTo(buffer);
        // The same buffer now starts with other characters, so this also shows that the clone
        // holds its own copy of the earlier text.
        label.SetText(buffer[..2]);
        Assert.Equal("$9", label.Text);
        Assert.Equal("$12.5k", copy.Text);
        copy.SetText("$1.0Mn");
        Assert.Equal("$9", label.TextSpan.ToString());
        label.Text = "plain";
        Assert.Equal("plain", label.TextSpan.ToString());

        // Warm, a changing text allocates nothing until someone asks for it as a string.
        label.SetText("$100.0");
        // The call before the measurement sets a text longer than the one or two digits written in
        // the loop. Text is read after the measurement, since making the string allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            i.TryFormat(buffer, out int written);
            label.SetText(buffer[..written]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("99", label.Text);
    }
}
