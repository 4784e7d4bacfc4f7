using Quorvane.Engine;

namespace Quorvane.Game;

// Stand-in so the event hub and the registry can name the type; its own change fills it in.
public class DrivingScenePart : Component
{
    // Set by the road-part pool to the index of the template the part was made from.
    public int partIndex;

    public int PartIndex
    {
        get => partIndex;
        set => partIndex = value;
    }
}
