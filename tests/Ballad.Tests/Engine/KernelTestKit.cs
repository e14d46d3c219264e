/*
 * Gives engine tests a small running kernel and two probe components. A test makes objects through
 * Create, attaches probes, then moves time itself with Run, so frame counts are exact. Recorder
 * writes its hooks as strings whose order can be compared, and RoutineHost opens StartCoroutine to
 * callers outside the component.
 */
using System.Collections;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Engine;

/// <summary>A kernel with one empty scene, stepped at a fixed frame time.</summary>
sealed class TestWorld
{
    public TestWorld()
    {
        Kernel = new Kernel(new InMemoryPreferenceStore(), seed: 7);
        Kernel.Scenes.Register("Test", _ => { });
        Scene = Kernel.Scenes.LoadSceneNow("Test");
    }

    public Kernel Kernel { get; }
    public Scene Scene { get; }

    public GameObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    public void Run(int frames, float dt = 1f / 60f)
    {
        // One step per frame of dt seconds: Run(30) at the default covers 0.5 s, and Run(0) does
        // nothing.
        for (var i = 0; i < frames; i++)
        {
            Kernel.Step(dt);
        }
    }
}

/// <summary>Writes every hook it receives to a shared journal.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Assigning one list to several recorders shows how their hooks interleave. Hooks that fired
    /// before the assignment stay in the old list.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "";

    void Note(string what) => Journal.Add(Label + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTriggerEnter(Collider other) => Note("Enter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Note("Stay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Note("Exit:" + other.Name);
}

/// <summary>Runs whatever routine a test hands it.</summary>
sealed class RoutineHost : Component
{
    public Routine Run(IEnumerator body) => StartCoroutine(body);
}
