using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>Follows the fingers with their phases and short histories.</summary>
public sealed class MyTouch : Component
{
    public override int UpdateOrder => -200;
}
