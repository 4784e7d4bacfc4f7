using Quorvane.Engine;

namespace Quorvane.Desktop;

internal sealed partial class SceneRenderer
{
    /// <summary>The screen-space interface, drawn over the scene.</summary>
    private void DrawInterface(World world)
    {
    }
}
