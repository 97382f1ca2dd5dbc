/*
 * Tells whether a network can be reached, and by which route.
 */
namespace Engine;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrier,
    ViaLocalArea,
}
