using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The extra gift: counts the ready gifts, refills them as wall-clock waits pass, shows the
/// countdown or the ready message in the extra gift panel and pays the gift out when collected.
/// </summary>
public class energyManageer : Component
{
    /// <summary>The live extra gift; the rewarded advert spawns the same gift effect through it.</summary>
    public static energyManageer? instance;

    /// <summary>The gift effect spawned on a collection (and after a watched rewarded advert).</summary>
    public GameObject? giftPrefab;
}
