using System.Numerics;

namespace Quorvane.MapBuilder.Tests.Build;

[Collection(CommittedMapCollection.Name)]
public sealed class CameraTests(CommittedMapFixture fixture)
{
    [Fact]
    public void TheMapPoseLooksDownAtItsTarget()
    {
        var pose = fixture.Map.Camera.Standart;
        Assert.Equal(0, pose.AxisType);
        Assert.Equal(60, pose.FieldOfView);
        var q = new Quaternion((float)pose.Rotation.X, (float)pose.Rotation.Y, (float)pose.Rotation.Z, (float)pose.Rotation.W);
        Assert.Equal(1, q.Length(), 1e-5);
        // Forward is +z turned by the rotation; following it from the pose's offset meets the ground at the target.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(forward.Y < -0.5f, "the camera looks down");
        float t = -(float)pose.Position.Y / forward.Y;
        Assert.Equal(0, pose.Position.X + forward.X * t, 1e-2);
        Assert.Equal(0, pose.Position.Z + forward.Z * t, 1e-2);
    }

    [Fact]
    public void TheClampsLetTheCameraReachEveryState()
    {
        var camera = fixture.Map.Camera;
        Assert.True(camera.HorizontalClamp.X < camera.HorizontalClamp.Z);
        Assert.True(camera.VerticalClamp.X < camera.VerticalClamp.Z);
        Assert.All(fixture.Map.States, s =>
        {
            Assert.InRange(s.LabelPoint.X + camera.Standart.Position.X, camera.HorizontalClamp.X, camera.HorizontalClamp.Z);
            Assert.InRange(s.LabelPoint.Z + camera.Standart.Position.Z, camera.VerticalClamp.X, camera.VerticalClamp.Z);
        });
        Assert.InRange(camera.StartPosition.X, camera.HorizontalClamp.X, camera.HorizontalClamp.Z);
        Assert.InRange(camera.StartPosition.Z, camera.VerticalClamp.X, camera.VerticalClamp.Z);
    }
}
