using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Showcase;

/// <summary>Counts clicks of a button it is bound to and shows the count on a label.</summary>
public sealed class ClickCounter : Script
{
    public Text? label;
    public string format = "Clicked {0} times";
    public int clicks;

    protected override void OnStart() => Show();

    /// <summary>Bound to a button's click in level data.</summary>
    public void Count()
    {
        clicks++;
        Show();
    }

    private void Show()
    {
        if (label.IsAlive())
        {
            label.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, clicks);
        }
    }
}
