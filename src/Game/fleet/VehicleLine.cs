using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A truck's remaining route, drawn as a line just over the map with a marker at its end. The line's
/// object is freed from the truck at initialisation, so it stays put while the truck drives. Only the
/// route of the truck the player looks at is drawn at full strength; the others are faint.
/// </summary>
public sealed class VehicleLine : Component
{
    public const float MarkerTweenSeconds = 0.15f;
    /// <summary>The marker turns (per frame, by this share) to look this way: up and back.</summary>
    public static readonly Vector3 MarkerFacing = new(0f, 1f, -1f);
    public const float MarkerTurn = 0.45f;

    public SceneObject? targetMapPoint;
    [NotCloned] public LineRenderer? lineRenderer;
    [NotCloned] public List<Vector3> linePoints = new(VehicleMovement.PathCapacity);
    [NotCloned] public bool lineActive;
    [NotCloned] private bool emphasized;

    public bool LineActive => lineActive;

    /// <summary>Drawn at full strength (the followed or pointed-at truck's route).</summary>
    public bool Emphasized => emphasized;

    protected override void OnCreate()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is not null)
        {
            lineRenderer.UseWorldSpace = true;
            // Room for a long route now, so that redrawing it on the road makes nothing new.
            lineRenderer.PositionCount = VehicleMovement.PathCapacity;
            lineRenderer.PositionCount = 0;
            ApplyStyle();
        }
    }

    /// <summary>Redraws the route through <paramref name="path"/>, every point at the line's height;
    /// an empty path hides line and marker.</summary>
    public void UpdateVehicleLine(ReadOnlySpan<Vector3> path)
    {
        if (!lineActive && path.Length > 0) SetLineActive(true);
        else if (lineActive && path.Length == 0) SetLineActive(false);

        linePoints.Clear();
        for (int i = 0; i < path.Length; i++) linePoints.Add(new Vector3(path[i].X, FleetLook.LineHeight, path[i].Z));
        lineRenderer?.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(linePoints));
    }

    /// <summary>Shows or hides line and marker; the marker pops in or out.</summary>
    public void SetLineActive(bool active)
    {
        lineActive = active;
        if (lineRenderer is not null) lineRenderer.Enabled = active;
        if (targetMapPoint is null) return;
        targetMapPoint.SetActive(active);
        W.Tweens.Scale(targetMapPoint.Node, active ? MarkerScale : 0f, MarkerTweenSeconds).From(active ? 0f : MarkerScale).SetEase(Ease.OutBack);
    }

    /// <summary>Full strength for the route the player looks at, faint for the others.</summary>
    public void SetEmphasis(bool strong)
    {
        if (emphasized == strong) return;
        emphasized = strong;
        ApplyStyle();
    }

    private void ApplyStyle()
    {
        if (lineRenderer is null) return;
        lineRenderer.Width = emphasized ? FleetLook.LineWidth : FleetLook.FaintLineWidth;
        lineRenderer.Color = emphasized ? FleetLook.LineColor : FleetLook.FaintLineColor;
        if (targetMapPoint is not null && lineActive) targetMapPoint.Node.LocalScale = new Vector3(MarkerScale);
    }

    // The end of a faint route is marked smaller.
    private float MarkerScale => emphasized ? 1f : FleetLook.FaintMarkerScale;

    protected override void OnFrame()
    {
        if (targetMapPoint is null || linePoints.Count == 0 || !lineActive) return;
        Node marker = targetMapPoint.Node;
        Vector3 end = linePoints[^1];
        // Once it has turned all the way, a marker whose end and placement did not change stays as it is.
        if (markerSettled && end == markerEnd && marker.Version == markerVersion) return;
        marker.Position = end;
        Quaternion rotation = Quaternion.Normalize(Quaternion.Lerp(marker.Rotation, MarkerRotation, MarkerTurn));
        markerSettled = MathF.Abs(Quaternion.Dot(rotation, MarkerRotation)) >= SettledDot;
        marker.Rotation = markerSettled ? MarkerRotation : rotation;
        markerEnd = end;
        markerVersion = marker.Version;
    }

    // Closer than this to the facing (a sixth of a degree), the turn is finished.
    private const float SettledDot = 1f - 1e-6f;
    [NotCloned] private bool markerSettled;
    [NotCloned] private Vector3 markerEnd;
    [NotCloned] private int markerVersion;

    private static readonly Quaternion MarkerRotation = NodeMath.LookRotation(MarkerFacing, Vector3.UnitY);
}
