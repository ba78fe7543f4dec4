using Rollway.Engine.Hosting;

namespace Rollway.Game.Menus;

/// <summary>Applies the stored player options when a runtime starts, whichever scene it starts in.</summary>
public sealed class PlayerOptionsModule : IGameModule
{
    public void Attach(GameRuntime runtime) => PlayerOptions.Apply(runtime);
}
