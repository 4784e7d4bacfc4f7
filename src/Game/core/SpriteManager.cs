using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Sprite settings asset, loaded by the manager registry from "Managers/SpriteManager".</summary>
public class SpriteManager : SettingsAsset
{
}
