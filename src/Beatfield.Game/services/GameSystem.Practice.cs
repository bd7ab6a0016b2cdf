using Beatfield.Game.engine;

namespace Beatfield.Game.services;

public sealed partial class GameSystem
{
    /// <summary>The next play is a practice play run by this plan; null for a play that counts.</summary>
    public PracticePlan? Practice;
}
