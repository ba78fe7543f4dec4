using Rollway.Engine;
using Rollway.Game.Records;

namespace Rollway.Game.Menus;

/// <summary>
/// Puts each level's best time and medal on its button in the level list: level n is build index n, as the level
/// select loads it; its best comes from the records in the data folder and its medal times from its scene file. Read
/// once as the menu starts (the menu loads again after every level, so it is always the latest).
/// </summary>
public sealed class LevelListRecords : Script
{
    public GameLevelSelect? levelSelect;

    protected override void OnStart()
    {
        levelSelect ??= FindObjectOfType<GameLevelSelect>();
        if (levelSelect is null)
        {
            Log.Warning($"{this}: no level select to mark the records on");
            return;
        }
        var store = RunRecords.Of(Runtime).Store;
        var builds = Scenes.BuildList;
        var buttons = levelSelect.levelOpen;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i]?.GetComponent<LevelRecordMark>() is not { } mark)
            {
                continue;
            }
            int index = i + 1;
            if (index >= builds.Count)
            {
                mark.Show(null, Medal.None);
                continue;
            }
            string scene = builds[index];
            var best = store.Best(scene);
            if (best is null)
            {
                mark.Show(null, Medal.None);
                continue;
            }
            var times = LevelMedals.Read(Runtime.Content, scene, out string? problem);
            if (problem is not null)
            {
                Log.Warning($"{problem}; {scene} shows its time without a medal");
            }
            mark.Show(best, RecordLook.MedalOf(best, times));
        }
    }
}
