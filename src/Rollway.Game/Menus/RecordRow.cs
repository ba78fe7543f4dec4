using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Game.Records;

namespace Rollway.Game.Menus;

/// <summary>One level's row on the records screen: its name, medal, best time, the record's date, and Watch.</summary>
public sealed class RecordRow : Script
{
    private static readonly Color Plain = new(0.92f, 0.95f, 1f, 1f);
    private static readonly Color Faint = new(0.6f, 0.66f, 0.78f, 1f);
    private static readonly Color Warning = new(1f, 0.55f, 0.45f, 1f);

    public Text? levelName;
    public SceneObject? badge;
    public Text? letter;
    public Text? medalName;
    public Text? time;

    [Help("The record's date, or what is wrong with it (damaged, set on a changed level).")]
    public Text? date;

    [Help("Plays the best run's replay; not clickable where there is none to play.")]
    public Button? watch;

    /// <summary>The level this row shows (a scene of the build list).</summary>
    public string Scene { get; private set; } = "";

    /// <summary>Why the row's replay cannot be played (no record, damaged, …), or null when Watch plays it.</summary>
    public string? NotPlayable { get; private set; } = "no record";

    /// <summary>The best's replay file, when there is one to play.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Makes this the row of <paramref name="scene"/>.</summary>
    public void Assign(string scene)
    {
        Scene = scene;
        if (levelName is not null)
        {
            levelName.Value = DisplayName(scene);
        }
    }

    /// <summary>
    /// Shows the level's best (or its absence): <paramref name="damage"/> says the record was damaged and set aside;
    /// <paramref name="unplayable"/> why an existing record's replay would be refused.
    /// </summary>
    public void Show(LevelRecord? best, Medal medal, string? damage, string? unplayable)
    {
        RecordLook.Paint(badge, letter, best is null ? Medal.None : medal);
        if (medalName is not null)
        {
            medalName.Value = best is null ? "" : medal == Medal.None ? "no medal" : RecordLook.Name(medal);
            medalName.Colour = medal == Medal.None ? Faint : Plain;
        }
        if (time is not null)
        {
            time.Value = best is null ? (damage is null ? "not finished" : "damaged") : RecordLook.Time(best.Seconds);
            time.Colour = best is null ? (damage is null ? Faint : Warning) : Plain;
        }
        if (date is not null)
        {
            (date.Value, date.Colour) = best is null
                ? (damage is null ? "" : "record set aside", Warning)
                : unplayable is not null ? (unplayable, Warning)
                : (best.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Plain);
        }
        NotPlayable = best is null ? (damage ?? "no record") : unplayable;
        ReplayPath = NotPlayable is null ? best!.ReplayPath : null;
        SetWatchable(NotPlayable is null);
    }

    /// <summary>Watch clickable or not; its caption fades with it, so a disabled one reads as such.</summary>
    public void SetWatchable(bool on)
    {
        if (watch is null)
        {
            return;
        }
        watch.Interactable = on;
        if (watch.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Colour = on ? Color.White : new Color(1, 1, 1, 0.3f);
        }
    }

    /// <summary>"Level01" → "Level 1", "KitLevel2" → "Kit level 2": the build list's name, spaced for reading.</summary>
    public static string DisplayName(string scene)
    {
        int digits = scene.Length;
        while (digits > 0 && char.IsAsciiDigit(scene[digits - 1]))
        {
            digits--;
        }
        var words = new System.Text.StringBuilder();
        for (int i = 0; i < digits; i++)
        {
            char c = scene[i];
            if (i > 0 && char.IsUpper(c))
            {
                words.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                words.Append(c);
            }
        }
        if (digits < scene.Length && int.TryParse(scene.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            words.Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
        }
        return words.ToString();
    }
}
