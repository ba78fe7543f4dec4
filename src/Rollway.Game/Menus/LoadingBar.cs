using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Menus;

/// <summary>Fills a bar with the progress of the level that the level select is loading.</summary>
public sealed class LoadingBar : Script
{
    public GameLevelSelect? levelSelect;
    public Image? bar;

    protected override void OnUpdate()
    {
        if (bar is null || levelSelect?.asyncOperation is not { } load)
        {
            return;
        }
        // Never show it empty once the load started: a full bar at the switch reads as "done".
        bar.FillAmount = Math.Max(0.08f, load.Progress);
    }
}
