/*
 * Runs whatever delegates a test assigned at the update and late-update steps, doing nothing while
 * they are null, and offers instance methods that record notes and answers into lists.
 */
using Rollway.Engine;

namespace Rollway.Platform.Tests.Support;

/// <summary>A script whose update runs what the test hands it.</summary>
public sealed class Hooks : Script
{
    public Action<Hooks>? onUpdate;

    public Action<Hooks>? onLateUpdate;

    protected override void OnUpdate() => onUpdate?.Invoke(this);

    protected override void OnLateUpdate() => onLateUpdate?.Invoke(this);

    public readonly List<int> answers = [];

    public void Note(List<string> into, string what) => into.Add(what);

    public void TakeAnswer(int answer) => answers.Add(answer);
}
