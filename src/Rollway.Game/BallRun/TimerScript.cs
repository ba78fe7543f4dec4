using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.BallRun;

/// <summary>
/// A level's countdown: shows the remaining time as minutes and seconds, and when it runs out fails the level
/// and raises <see cref="TimeFinished"/>. Waits while the level is paused; freezes once it is won or failed.
/// </summary>
public sealed class TimerScript : Script
{
    public float timeRemaining = 10f;
    public bool timerIsRunning;
    public Text? timeText;
    public Image? timerImage;

    /// <summary>Raised once when the time runs out (if anything listens).</summary>
    public static event TimeFinish? TimeFinished;

    public float width;
    public float height;

    // The label changes once a second; keep the string so the countdown allocates nothing per frame.
    private int shownMinutes = -1;
    private int shownSeconds = -1;
    private string shown = "";

    protected override void OnStart()
    {
        width = Screen.Width;
        height = Screen.Height;
        timerImage = timeText?.Transform.Parent?.Object.GetComponent<Image>();
        if (timerImage is not null)
        {
            timerImage.Transform.Position = new System.Numerics.Vector3(0.1f * width, 0.9f * height, 0);
        }
        timerIsRunning = true;
    }

    protected override void OnUpdate()
    {
        if (UIManager.isGameWin || UIManager.isGameFailed || UIManager.isGamePaused || !timerIsRunning)
        {
            return;
        }
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.Delta;
            DisplayTime(timeRemaining);
            return;
        }
        timerIsRunning = false;
        timeRemaining = 0;
        if (TimeFinished is not null)
        {
            UIManager.isGameFailed = true;
            TimeFinished();
        }
    }

    /// <summary>Shows the whole seconds left, rounded up: 9.98 reads 00:10, 8.99 reads 00:09, 0 reads 00:01.</summary>
    internal void DisplayTime(float timeToDisplay)
    {
        float t = Math.Max(0f, timeToDisplay + 1f);
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            shown = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        }
        if (timeText is not null)
        {
            timeText.Value = shown;
        }
    }
}
