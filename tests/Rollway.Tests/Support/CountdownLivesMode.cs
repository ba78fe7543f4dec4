using Rollway.Engine.Scenes;
using Rollway.Game.Modes;

namespace Rollway.Tests.Support;

/// <summary>
/// A mode with lives, added the way every mode is (one class and its assembly's registration): it owns the
/// showcase scene, loses a life each game second from three, and fails when none are left.
/// </summary>
public sealed class CountdownLivesMode : GameMode
{
    public const int StartingLives = 3;

    public override string Name => "countdown";

    public override bool Owns(Scene scene) => scene.Name == "PlatformShowcase";

    public override bool HasLives => true;

    public override int LivesLost => Math.Min(StartingLives, (int)Runtime.Time.NowPrecise);

    public override int LivesLeft => StartingLives - LivesLost;

    public override GameOutcome Outcome => LivesLeft == 0 ? GameOutcome.Failed : GameOutcome.Playing;
}
