/*
 * Checks the camera settings of the committed map by geometry, without a renderer. The pose
 * position is an offset from the point the camera looks at, and its rotation turns +z into the
 * viewing direction. From these the tests work out where the view meets the ground, whether the
 * clamps allow each state to be centred, and what is visible at the widest zoom.
 */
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
        // A rotation of any other length would also scale the forward vector and spoil the
        // calculations below.
        Assert.Equal(1, q.Length(), 1e-5);
        // Forward is +z turned by the rotation; following it from the pose's offset meets the ground at the target.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(forward.Y < -0.5f, "the camera looks down");
        // The ray's height is Position.Y + t × forward.Y, which is zero at this t. The target is
        // the origin, so x and z must vanish there as well.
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
            // Camera position = target + pose offset, so that sum is what must lie within the
            // clamps. X holds the lower bound and Z the upper one.
            Assert.InRange(s.LabelPoint.X + camera.Standart.Position.X, camera.HorizontalClamp.X, camera.HorizontalClamp.Z);
            Assert.InRange(s.LabelPoint.Z + camera.Standart.Position.Z, camera.VerticalClamp.X, camera.VerticalClamp.Z);
        });
        Assert.InRange(camera.StartPosition.X, camera.HorizontalClamp.X, camera.HorizontalClamp.Z);
        Assert.InRange(camera.StartPosition.Z, camera.VerticalClamp.X, camera.VerticalClamp.Z);
    }

    [Fact]
    public void TheWidestZoomKeepsTheHorizonOutAndTakesInTheWholeUsa()
    {
        var camera = fixture.Map.Camera;
        var pose = camera.Standart;
        Assert.InRange(pose.FieldOfView, camera.MinZoom, camera.MaxZoom);
        var q = new Quaternion((float)pose.Rotation.X, (float)pose.Rotation.Y, (float)pose.Rotation.Z, (float)pose.Rotation.W);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        // Forward has length one, so −Y is the sine of the angle below the horizon. For example,
        // −0.866 gives about 60°.
        double pitch = Math.Asin(-forward.Y) * 180 / Math.PI;
        // The top edge of the view at the widest zoom still points well down at the ground.
        Assert.True(pitch - camera.MaxZoom / 2 >= 15, $"the top of the view is {pitch - camera.MaxZoom / 2:0.0}° below the horizon");

        // At the widest zoom (16:9) the camera can stand, within its clamps, where every USA label
        // point is in view: the player can see the whole country at once.
        double height = pose.Position.Y;
        double tanHalf = Math.Tan(camera.MaxZoom / 2 * Math.PI / 180), aspect = 16.0 / 9.0;
        // The label filter leaves out Washington_DC, whose label is empty.
        var labels = fixture.Map.States.Where(s => s.Country == 0 && s.Label.Length > 0).Select(s => s.LabelPoint).ToArray();
        double cx = (labels.Min(l => l.X) + labels.Max(l => l.X)) / 2;
        // The inverse rotation brings a point into camera space, where z is depth. A point is
        // visible if it lies in front and its slopes stay within the half-angle tangents, the
        // horizontal one widened by the aspect ratio.
        bool InView(double camZ) => labels.All(l =>
        {
            var local = Vector3.Transform(new Vector3((float)(l.X - cx), (float)-height, (float)(l.Z - camZ)), Quaternion.Inverse(q));
            return local.Z > 0 && Math.Abs(local.Y / local.Z) <= tanHalf && Math.Abs(local.X / local.Z) <= tanHalf * aspect;
        });
        Assert.InRange(cx, camera.HorizontalClamp.X, camera.HorizontalClamp.Z);
        // Tries 101 evenly spaced positions, both clamp ends included; one that shows every label
        // is enough.
        var fits = Enumerable.Range(0, 101).Select(i => camera.VerticalClamp.X + (camera.VerticalClamp.Z - camera.VerticalClamp.X) * i / 100).Where(InView).ToArray();
        Assert.True(fits.Length > 0, "no camera position shows the whole USA at the widest zoom");
    }
}
