using System.Numerics;

// Temporary stand-in until the navigation graph lands (this folder is deleted then).
namespace Blueline.Platform;

public sealed class NavGraph
{
    public List<Vector3>? FindPath(Vector3 from, Vector3 to) => [from, to];
}
