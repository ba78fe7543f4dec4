using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Scenes;
using Rollway.Engine.Storage;

namespace Rollway.Engine;

/// <summary>
/// The base of every game script. Its public fields are its level data (set from scene files);
/// its construction defaults are field initialisers.
/// </summary>
/// <remarks>
/// <para><b>Lifecycle.</b> All hooks run on the main thread, in this order:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a live scene (at a scene load, at
/// <c>Instantiate</c>, at <c>AddComponent</c> on an active object, or when an inactive object is first activated).
/// It runs even if the script is disabled.</item>
/// <item><see cref="OnEnable"/> each time the script starts taking part (enabled, and its object active).</item>
/// <item><see cref="OnStart"/> once, before the script's first <see cref="OnPhysicsStep"/> or <see cref="OnUpdate"/>.
/// When a scene loads, every active script of it gets OnCreate and OnEnable in hierarchy order, then every one gets
/// OnStart, before any frame hook runs.</item>
/// <item>Per frame: <see cref="OnPhysicsStep"/> (zero or more times, fixed steps of 1/60 s), contact hooks after each
/// step, <see cref="OnUpdate"/>, then timed sequences and delayed calls, then tweens, then <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when the script stops taking part, and <see cref="OnDestroy"/> at the end of the
/// frame in which it (or its object) was destroyed.</item>
/// </list>
/// <para>Contact hooks reach disabled scripts too; a script checks <see cref="Behaviour.Enabled"/> where its rules
/// say so. A hook that a script does not override costs nothing per frame.</para>
/// <para>Timed sequences and delayed calls stop when the object is deactivated or destroyed, not when the script is
/// disabled.</para>
/// </remarks>
public abstract class Script : Behaviour
{
    internal ScriptHooks hooks = null!;
    internal bool started;
    internal bool startQueued;
    internal readonly int[] slots = [-1, -1, -1];
    /// <summary>The sequences and delayed calls this script runs, newest first (kept by the sequence runner).</summary>
    internal SequenceRunner.Timer? timers;

    /// <summary>Once, when the object is first active in a live scene; before OnEnable.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Each time the script starts taking part (enabled and its object active).</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first physics step or frame update that the script receives.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Every fixed physics step (1/60 s of game time), before the world steps.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Every frame, after the physics steps of that frame.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Every frame, after every OnUpdate, the timed sequences and the tweens of that frame.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>When the script stops taking part: disabled, its object deactivated, or before OnDestroy.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>At the end of the frame in which the script or its object was destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>After the physics step in which this object's collider started touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>After every physics step in which the contact lasts.</summary>
    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>After the physics step in which the contact ended.</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>After the physics step in which this object and a trigger volume started to overlap.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>After every physics step in which the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>After the physics step in which the overlap ended.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    internal override bool WantsLive => Enabled;

    // The engine calls the protected hooks through these, so scripts in any assembly override them the same way.
    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunPhysicsStep() => OnPhysicsStep();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDisable() => OnDisable();

    internal void RunDestroy() => OnDestroy();

    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void InvokeCollisionStay(Collision collision) => OnCollisionStay(collision);

    internal void InvokeCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);

    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>The runtime this script runs in.</summary>
    protected GameRuntime Runtime => RuntimeOrNull ?? throw new InvalidOperationException($"{this} is not in a live scene");

    protected GameTime Time => Runtime.Time;

    protected InputState Input => Runtime.Input;

    protected StoredSettings Settings => Runtime.Settings;

    protected ScreenInfo Screen => Runtime.Screen;

    protected SceneManager Scenes => Runtime.Scenes;

    protected PhysicsWorld Physics => Runtime.Physics;

    protected AudioSystem Audio => Runtime.Audio;

    protected Random Random => Runtime.Random;

    protected IWallClock WallClock => Runtime.WallClock;

    protected SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    protected SceneObject[] FindAllWithTag(string tag) => Runtime.FindAllWithTag(tag);

    protected SceneObject? Find(string name) => Runtime.Find(name);

    protected T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    protected T[] FindObjectsOfType<T>() where T : class => Runtime.FindObjectsOfType<T>();

    protected void Destroy(SceneObject? obj, float delaySeconds = 0f) => Runtime.Destroy(obj, delaySeconds);

    protected void Destroy(Component? component) => Runtime.Destroy(component);

    protected SceneObject Instantiate(SceneObject template) => Runtime.Instantiate(template);

    protected SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Runtime.Instantiate(template, position, rotation);

    protected void KeepAcrossScenes(SceneObject obj) => Runtime.KeepAcrossScenes(obj);

    /// <summary>Starts a timed sequence; it runs synchronously to its first wait.</summary>
    protected void StartSequence(string name, IEnumerator<Wait?> body) => Runtime.Sequences.Start(this, name, body);

    /// <summary>Stops every running sequence of that name on this script.</summary>
    protected void StopSequence(string name) => Runtime.Sequences.Stop(this, name);

    protected void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>Runs <paramref name="call"/> once after <paramref name="seconds"/> of game time.</summary>
    protected void Schedule(Action call, float seconds) => Runtime.Sequences.Schedule(this, call, seconds);

    /// <summary>Cancels the pending delayed calls of <paramref name="call"/> on this script.</summary>
    protected void CancelSchedule(Action call) => Runtime.Sequences.CancelSchedule(this, call);

    /// <summary>True while a delayed call of <paramref name="call"/> is pending on this script.</summary>
    protected bool IsScheduled(Action call) => Runtime.Sequences.IsScheduled(this, call);
}
