using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Level settings asset, loaded by the manager registry from "Managers/LevelManager".</summary>
public class LevelManager : SettingsAsset
{
}
