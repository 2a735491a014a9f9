using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Marks a pick-up with how many it is worth; the star effect itself always counts one.</summary>
public class CollectableItem : Component
{
    public int _quantity = 1;
}
