using System.Numerics;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>The pickup id of a picture or item, equal on every client of the room; -1 until the match numbers it.</summary>
public class MpNetId : Component
{
    public int id = -1;
    /// <summary>Where the object lay when it was numbered; an examine here moves it, a report names this place.</summary>
    public Vector3 home;
}
