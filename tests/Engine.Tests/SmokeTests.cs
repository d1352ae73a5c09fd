/*
 * Checks the order of lifecycle calls when a scene built in code is booted and run for one frame.
 * The scene holds a parent and a child, each with a Recorder that appends its id and step to one
 * shared static list.
 */
using Quorvex.Engine;

namespace Quorvex.Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = [];
        public string id = "";

        protected internal override void Awake() => Calls.Add(id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(id + ".OnEnable");
        protected internal override void Start() => Calls.Add(id + ".Start");
        protected internal override void Update() => Calls.Add(id + ".Update");
        protected internal override void OnDisable() => Calls.Add(id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(id + ".OnDestroy");
    }

    [Fact]
    public void SceneLoadAwakensThenStartsThenUpdates()
    {
        // The list is static and outlives a test, so it is emptied first.
        Recorder.Calls.Clear();
        using var host = new EngineHost();
        host.CodeScenes!.Add("Main", _ =>
        {
            // The id is assigned after AddComponent returns, yet the log expects "a.Awake", so
            // Awake must wait until the scene has been built.
            var a = new SceneObject("a");
            a.AddComponent<Recorder>().id = "a";
            var b = new SceneObject("b");
            b.Transform.SetParent(a.Transform);
            b.AddComponent<Recorder>().id = "b";
        });
        host.Engine.Boot();
        host.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update"], Recorder.Calls);
    }
}
