using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Marks a trailer: a press on it counts as a press on its truck.</summary>
public sealed class TruckTrailer : Component
{
    public Vehicle? vehicle;

    public Vehicle? Vehicle => vehicle;
}
