/*
 * Checks the hand image that follows the pointer on the game map, and the Y key that switches its
 * effects. Each test starts a map fixture, drives it with keys, pointer input and simulated time,
 * then reads the follower, the player's money or the hand's transform. Money is set and read
 * through the static ActionManager, so that state is shared by the whole process and is cleared
 * after each test.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.camera;

public sealed class CPIMouseFollowerTests : IDisposable
{
    /// <summary>
    /// Clears the static event data, so that handlers and values of this map do not reach the next
    /// test.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    private static CPIMouseFollower Follower(MapFixture map) => map.World.FindComponent<CPIMouseFollower>()!;

    /// <summary>
    /// Raises GameData at each read, so a test sees the player data as it stands then and not an
    /// earlier reference.
    /// </summary>
    private static PlayerData Player => ActionManager.GameData.Raise()!.playerData;

    [Fact]
    public void YSwitchesTheEffectsOnAndEmptiesTheMoneyThenOffLeavingItAlone()
    {
        var map = new MapFixture().Start();
        ActionManager.SetMoney.Raise(500f);
        map.Host.RunSeconds(0.5f);
        // The hand is drawn from the icon atlas, which names it under the theme's icons.
        Assert.Equal(Theme.Icons.Hand, Follower(map).handModel!.Sprite);

        map.Host.TapKey(Key.Y);
        map.Host.RunSeconds(0.5f);
        // The flag reads false while the effects are on, so the first Y clears it and the second
        // sets it again.
        Assert.False(Follower(map).canInteract);
        Assert.Equal(0f, Player.playerMoney);
        Assert.Equal("$0.0", map.CanvasManager.moneyText!.Text);

        // Money is given again while the effects are on, so that the second Y has an amount it
        // could wrongly empty.
        ActionManager.SetMoney.Raise(70f);
        map.Host.RunSeconds(0.5f);
        map.Host.TapKey(Key.Y);
        map.Host.RunSeconds(0.5f);
        Assert.True(Follower(map).canInteract);
        Assert.Equal(70f, Player.playerMoney);
    }

    [Fact]
    public void WithoutTheRecordingAidsSettingTheHandIsHiddenAndYLeavesTheMoneyAlone()
    {
        var map = new MapFixture(recordingAids: false).Start();
        ActionManager.SetMoney.Raise(500f);
        map.Host.RunSeconds(0.5f);

        map.Host.TapKey(Key.Y);
        map.Host.RunSeconds(0.5f);

        Assert.True(Follower(map).canInteract);
        Assert.Equal(500f, Player.playerMoney);
        Assert.False(Follower(map).handModel!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AYTypedIntoATextFieldIsALetterNotTheSwitch()
    {
        UITextInput? field = null;
        // The callback puts a text field on the map's canvas, and field has been assigned by the
        // time Start returns.
        var map = new MapFixture(w =>
        {
            SceneObject canvas = w.Find("Canvas")!;
            UIRect rect = UIBuild.Rect(canvas, "Name", new Vector2(10f, 10f), new Vector2(300f, 60f));
            rect.SceneObject.AddComponent<UIImage>();
            field = rect.SceneObject.AddComponent<UITextInput>();
        }).Start();
        ActionManager.SetMoney.Raise(500f);
        map.Host.RunSeconds(0.5f);
        // Focus decides where the key goes: with the field focused, Y must leave both the flag and
        // the money untouched.
        field!.Focus();

        map.Host.TapKey(Key.Y);
        map.Host.RunSeconds(0.5f);

        Assert.True(Follower(map).canInteract);
        Assert.Equal(500f, Player.playerMoney);
    }

    [Fact]
    public void TheHandFollowsThePointerAndShrinksWhilePressed()
    {
        var map = new MapFixture().Start();
        CPIMouseFollower follower = Follower(map);
        var at = new Vector2(900f, 200f);

        map.Host.PointerMove(at);
        map.Host.RunSeconds(1f);
        UIImage hand = follower.handModel!;
        // A sprite the icon set lacks is drawn as a white square.
        string index = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ui", "icons.json"));
        Assert.Contains("\"" + hand.Sprite + "\"", index, StringComparison.Ordinal);
        // The anchored position is in canvas units, so the scale factor turns it into pixels that
        // can be compared with the pointer.
        Vector2 shown = hand.Rect.AnchoredPosition * hand.Canvas!.ScaleFactor;
        Assert.True(Vector2.Distance(at, shown) < 0.5f, $"hand at {shown}");
        Assert.Equal(Vector3.One, hand.Node.LocalScale);

        map.Press(at);
        // The shrink is gradual, so 30 frames are held before the scale is compared with 0.8.
        map.Hold(30);
        Assert.True(follower.pressing);
        Assert.True(Vector3.Distance(new Vector3(0.8f), hand.Node.LocalScale) < 1e-3f);

        map.Release(at);
        map.Hold(30);
        Assert.False(follower.pressing);
        Assert.True(Vector3.Distance(Vector3.One, hand.Node.LocalScale) < 1e-3f);
    }

    [Fact]
    public void WithTheEffectsOnAPressFlashesRedAndShakesBackToRest()
    {
        var map = new MapFixture().Start();
        CPIMouseFollower follower = Follower(map);
        UIImage hand = follower.handModel!;
        var at = new Vector2(900f, 200f);

        map.Press(at);
        map.Release(at);
        map.Host.RunSeconds(0.2f);
        Assert.Equal(Color.White, hand.Color); // effects off: nothing but the shrink

        map.Host.TapKey(Key.Y);
        map.Press(at);
        // The colour is sampled 0.15 seconds into the flash, while it is red. The press is not
        // released, so the return to white below happens with the pointer still down.
        map.Host.RunSeconds(0.15f);
        Assert.Equal(Color.Red, hand.Color);
        map.Host.RunSeconds(0.5f);
        Assert.Equal(Color.White, hand.Color);
        // The hand comes to rest at one degree on each axis, not at zero, hence the comparison
        // with Vector3.One.
        Vector3 euler = NodeMath.ToEulerDegrees(hand.Node.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.One, euler) < 1e-2f, $"rotation {euler}");
    }
}
