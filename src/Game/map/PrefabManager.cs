using Quorvane.Engine;

namespace Quorvane.Game;

// Stand-in so the event hub and the registry can name the type; its own change fills it in.
public class PrefabManager : SettingsAsset
{
}
