/*
 * Checks which stage changes a component accepts, by calling Advance on a bare component that
 * belongs to no object or world. Each row brings a fresh component to its starting stage through
 * legal steps, tries one more step, and compares both the returned flag and the stage afterwards.
 * The rows cover all sixteen ordered pairs of the four stages.
 */
namespace Quorvane.Engine.Tests.Scene;

public sealed class ComponentStageTests
{
    private sealed class Bare : Component { }

    private static Bare At(ComponentStage stage)
    {
        var c = new Bare();
        // A new component is already Attached, so that path is empty. The last arm serves
        // Destroyed and goes by way of Created.
        ComponentStage[] path = stage switch
        {
            ComponentStage.Attached => [],
            ComponentStage.Created => [ComponentStage.Created],
            ComponentStage.Started => [ComponentStage.Created, ComponentStage.Started],
            _ => [ComponentStage.Created, ComponentStage.Destroyed],
        };
        foreach (ComponentStage step in path) Assert.True(c.Advance(step));
        Assert.Equal(stage, c.Stage);
        return c;
    }

    [Theory]
    [InlineData(ComponentStage.Attached, ComponentStage.Created, true)]
    [InlineData(ComponentStage.Created, ComponentStage.Started, true)]
    [InlineData(ComponentStage.Attached, ComponentStage.Destroyed, true)]
    [InlineData(ComponentStage.Created, ComponentStage.Destroyed, true)]
    [InlineData(ComponentStage.Started, ComponentStage.Destroyed, true)]
    [InlineData(ComponentStage.Attached, ComponentStage.Attached, false)]
    [InlineData(ComponentStage.Attached, ComponentStage.Started, false)]
    [InlineData(ComponentStage.Created, ComponentStage.Created, false)]
    [InlineData(ComponentStage.Created, ComponentStage.Attached, false)]
    [InlineData(ComponentStage.Started, ComponentStage.Started, false)]
    [InlineData(ComponentStage.Started, ComponentStage.Created, false)]
    [InlineData(ComponentStage.Started, ComponentStage.Attached, false)]
    [InlineData(ComponentStage.Destroyed, ComponentStage.Destroyed, false)]
    [InlineData(ComponentStage.Destroyed, ComponentStage.Attached, false)]
    [InlineData(ComponentStage.Destroyed, ComponentStage.Created, false)]
    [InlineData(ComponentStage.Destroyed, ComponentStage.Started, false)]
    public void AdvanceMovesOnlyForwardOneStageOrToDestroyed(ComponentStage from, ComponentStage to, bool legal)
    {
        Bare c = At(from);
        Assert.Equal(legal, c.Advance(to));
        // A refused step must also leave the stage alone: Started to Created returns false and the
        // component stays Started.
        Assert.Equal(legal ? to : from, c.Stage);
    }
}
