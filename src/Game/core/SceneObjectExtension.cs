using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Free functions over scene objects; each changes nothing but what it says.</summary>
public static class SceneObjectExtension
{
    /// <summary>The length of a route from the object's world position through every path point in
    /// order; 0 for an empty path.</summary>
    public static float GetTotalDistanceFromPath(this SceneObject transform, ReadOnlySpan<Vector3> path)
    {
        if (path.Length == 0) return 0f;
        float total = Vector3.Distance(transform.Node.Position, path[0]);
        for (int i = 1; i < path.Length; i++) total += Vector3.Distance(path[i - 1], path[i]);
        return total;
    }

    /// <summary>
    /// Moves the parent to the centre of its direct children without moving them. The height sum
    /// starts at 0.5, so the parent sits half a unit over their mean height divided by their number.
    /// A parent without children stays where it is.
    /// </summary>
    public static void CenterOnChildred(this SceneObject aParent)
    {
        Node parent = aParent.Node;
        int count = parent.ChildCount;
        if (count == 0) return;

        Span<Vector3> placed = count <= 128 ? stackalloc Vector3[count] : new Vector3[count];
        var sum = new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < count; i++)
        {
            placed[i] = parent.GetChild(i).Position;
            sum += placed[i];
        }

        parent.Position = sum / count;
        // Putting each child back at its world position is what detaching and re-attaching would do,
        // without disturbing the hierarchy.
        for (int i = 0; i < count; i++) parent.GetChild(i).Position = placed[i];
    }

    /// <summary>
    /// The <typeparamref name="T"/> behind an object: its own; failing that, the first on it or its
    /// descendants (depth first in child order); failing that, the nearest on it or its ancestors.
    /// </summary>
    public static T? FindComponent<T>(this SceneObject obj) where T : class =>
        obj.GetComponent<T>() ?? obj.GetComponentInChildren<T>() ?? obj.GetComponentInParent<T>();
}
