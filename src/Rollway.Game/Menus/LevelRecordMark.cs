using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Game.Records;

namespace Rollway.Game.Menus;

/// <summary>
/// A level button's record strip under its number: the medal the level's best time earned (a badge with its initial)
/// and the time. Shown only while the button is open and the level has a best; <see cref="LevelListRecords"/> says
/// what to show.
/// </summary>
public sealed class LevelRecordMark : Script
{
    public Button? button;

    [Help("The strip under the number; hidden while there is nothing to show.")]
    public SceneObject? strip;

    public SceneObject? badge;
    public Text? letter;
    public Text? time;

    private bool hasRecord;
    private bool? shown;

    /// <summary>The level's best (null: never finished, nothing shown) and the medal it earns.</summary>
    public void Show(LevelRecord? best, Medal medal)
    {
        hasRecord = best is not null;
        if (best is not null)
        {
            RecordLook.Paint(badge, letter, medal);
            if (time is not null)
            {
                time.Value = RecordLook.Time(best.Seconds);
            }
        }
        shown = null;
        OnUpdate();
    }

    /// <summary>Whether the strip shows now.</summary>
    public bool Showing => strip?.ActiveSelf ?? false;

    protected override void OnStart() => button ??= GetComponent<Button>();

    protected override void OnUpdate()
    {
        // A locked level shows its padlock only; the strip follows the button as an unlock opens it.
        bool show = hasRecord && (button?.Interactable ?? true);
        if (shown == show)
        {
            return;
        }
        shown = show;
        strip?.SetActive(show);
    }
}
