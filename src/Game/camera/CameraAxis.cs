using System.Numerics;

namespace Quorvane.Game;

/// <summary>The pose of one camera mode: for <see cref="CameraAxisType.Standart"/> a world position
/// (an offset from the target when there is one), for <see cref="CameraAxisType.FocusTarget"/> an
/// offset from the followed target; and the rotation the camera turns to.</summary>
public sealed class CameraAxis
{
    public CameraAxisType axisType;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
}
