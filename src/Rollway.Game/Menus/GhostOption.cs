using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.UI;
using Rollway.Game.Records;

namespace Rollway.Game.Menus;

/// <summary>
/// The options panel's ghost toggle: whether a level with a best run shows that run's ghost beside the ball, stored
/// as "GhostRun" (1 on, 0 off; on while never chosen). Its caption follows the stored value, so the panel opens
/// showing the choice in force, also one made by another game on the same data folder.
/// </summary>
public sealed class GhostOption : Script
{
    public const string OnText = "Ghost run: on";
    public const string OffText = "Ghost run: off";

    public Button? toggle;
    public AudioSource? audioSource;
    public AudioClip? clickClip;

    private RunRecords? records;
    private bool? shown;

    protected override void OnStart()
    {
        records = RunRecords.Of(Runtime);
        audioSource ??= GetComponent<AudioSource>();
        if (toggle is null)
        {
            Log.Warning($"{this}: no toggle button; the ghost option cannot be changed here");
        }
        else
        {
            toggle.OnClick.AddListener(Toggle);
        }
        OnUpdate();
    }

    /// <summary>Switches the ghost on or off and stores the choice.</summary>
    public void Toggle()
    {
        if (records is null)
        {
            return;
        }
        records.GhostEnabled = !records.GhostEnabled;
        audioSource?.PlayOneShot(clickClip, 0.9f);
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (records is null)
        {
            return;
        }
        bool on = records.GhostEnabled;
        if (shown == on)
        {
            return;
        }
        shown = on;
        if (toggle?.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Value = on ? OnText : OffText;
        }
    }
}
