using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.BallRun;

/// <summary>Shows the level's number (its build index) on a label, such as "Level 3".</summary>
public sealed class LevelLabel : Script
{
    public Text? label;
    public string format = "Level {0}";

    protected override void OnStart()
    {
        label ??= GetComponent<Text>();
        if (label is not null)
        {
            label.Value = string.Format(CultureInfo.InvariantCulture, format, Scenes.ActiveScene.BuildIndex);
        }
    }
}
