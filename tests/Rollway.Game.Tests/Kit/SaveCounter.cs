using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit;

/// <summary>A level object that counts its saves and restores, and notes in <see cref="walk"/> when the registry reaches it.</summary>
internal sealed class SaveCounter : DaxSwitchableObject
{
    public int saves;
    public int restores;
    public List<string>? walk;

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        saves++;
        walk?.Add("save " + Object.Name);
    }

    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        restores++;
        walk?.Add("restore " + Object.Name);
    }
}
