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

    // Labels by whole seconds shown, made once per program run, so a running countdown allocates nothing.
    private static string?[]? labels;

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
        // Make the labels of this countdown now, at the level start, so the count allocates nothing while it runs.
        // Only the kept range is made: a timer of hours would otherwise spin here for minutes.
        float first = Math.Min(MathF.Ceiling(Math.Max(0f, timeRemaining)) + 1, (100 * 60) - 1);
        for (int second = (int)first; second >= 0; second--)
        {
            _ = Label(second / 60, second % 60);
        }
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
        if (timeText is not null)
        {
            timeText.Value = Label(minutes, seconds);
        }
    }

    private static string Label(int minutes, int seconds)
    {
        int whole = (minutes * 60) + seconds;
        if (whole is < 0 or >= 100 * 60)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        }
        labels ??= new string?[100 * 60];
        return labels[whole] ??= string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
