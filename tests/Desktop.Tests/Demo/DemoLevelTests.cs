/*
 * Loads the demo level into a headless host and drives it as a player would, with clicks at screen
 * positions, typed text and key taps. Each test that plays the level loads a host of its own and
 * reads the result from the world's components. The start-up test needs only a world to register
 * levels in.
 */
using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

/// <summary>The demo level driven headless: its panel, field, fog key and meter.</summary>
public sealed class DemoLevelTests
{
    private static HeadlessHost Loaded()
    {
        var host = new HeadlessHost();
        // Registration comes first because the load finds the level by name. Two frames then run
        // before a test looks at the scene.
        DemoLevel.Register(host.World);
        host.World.LoadLevel(DemoLevel.Name);
        host.Run(2);
        return host;
    }

    private static Vector2 CentreOf(World world, string path) =>
        world.Find(path)!.GetComponent<UIRect>()!.ScreenRect.Center;

    [Fact]
    public void Is_chosen_when_the_game_registers_no_start_up_level()
    {
        var world = new World();
        DemoLevel.Register(world);
        // With only the demo registered, no name and an unknown name both end at the demo. Once
        // the start-up level exists it wins when no name is given, but a registered name that is
        // asked for goes first.
        Assert.Equal(DemoLevel.Name, DesktopApp.ChooseLevel(world, null));
        Assert.Equal(DemoLevel.Name, DesktopApp.ChooseLevel(world, "NoSuchLevel"));

        world.Levels.Register(DesktopApp.StartupLevel, _ => { });
        Assert.Equal(DesktopApp.StartupLevel, DesktopApp.ChooseLevel(world, null));
        Assert.Equal(DemoLevel.Name, DesktopApp.ChooseLevel(world, DemoLevel.Name));
    }

    [Fact]
    public void The_button_counts_clicks_and_the_field_takes_typing_while_the_fog_key_waits()
    {
        HeadlessHost host = Loaded();
        World world = host.World;
        var counter = world.FindComponent<DemoClickCounter>()!;
        var input = world.FindComponent<UITextInput>()!;

        host.Scenario()
            .Do("click the button twice", () =>
            {
                host.Click(CentreOf(world, "Interface/Panel/Button"));
                host.Click(CentreOf(world, "Interface/Panel/Button"));
            })
            .Assert("two clicks counted and shown", () => counter.Clicks == 2 && counter.label!.Text == "Clicks: 2")
            .Do("focus the field and type", () =>
            {
                host.Click(CentreOf(world, "Interface/Panel/Field"));
                host.Type("Fast Freight");
                host.Step();
                // F is also the fog key, so this tap must leave the fog alone while the field has
                // the focus.
                host.TapKey(Key.F);
                host.Step();
            })
            .Assert("the field has the text and the fog stayed off", () => input.Text == "Fast Freight" && !world.Rendering.Fog.Enabled)
            .Do("click away and press F", () =>
            {
                host.Click(new Vector2(900, 100));
                host.TapKey(Key.F);
                host.Step();
            })
            .Assert("fog is on", () => world.Rendering.Fog.Enabled)
            .Do("press F again", () =>
            {
                host.TapKey(Key.F);
                host.Step();
            })
            .Assert("fog is off", () => !world.Rendering.Fog.Enabled)
            .Run();
    }

    [Fact]
    public void The_meter_fills_and_starts_again()
    {
        HeadlessHost host = Loaded();
        UIImage fill = host.World.FindComponent<DemoMeter>()!.fill!;

        float before = fill.FillAmount;
        host.RunSeconds(1f);
        // The meter gains 0.25 a second, so a full round takes 4 s. The next run brings the total
        // to 4.1 s, and a value near zero shows that it started over.
        Assert.Equal(before + 0.25f, fill.FillAmount, 2);
        host.RunSeconds(3.1f);
        Assert.InRange(fill.FillAmount, 0f, 0.1f);
    }
}
