/*
 * Checks how SingletonComponent finds its instance in the loaded scenes without creating one, and
 * how long it keeps it. Screen is a private subclass, so the static state of
 * SingletonComponent<Screen> belongs to these tests alone. They share that state, so the tests
 * also rely on an instance from an earlier host no longer being given out.
 */
using Ostrel.Pattern;
using Quorvex.Engine;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Publisher;

public class SingletonComponentTests
{
    private sealed class Screen : SingletonComponent<Screen>
    {
        public int DestroyedSpecific;

        /// <summary>
        /// The count stays readable after the component is destroyed, since the C# object itself
        /// lives on.
        /// </summary>
        protected override void OnDestroySpecific() => DestroyedSpecific++;
    }

    [Fact]
    public void WithoutAnInstanceItGivesNothingAndMakesNothing()
    {
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder());
        var objectsBefore = host.Engine.Scenes.LoadedScenes.Sum(s => s.RootCount);

        Assert.Null(SingletonComponent<Screen>.Instance);
        SingletonComponent<Screen>.SetActive(true);

        // Equal root counts show that neither the lookup nor SetActive made an object.
        Assert.Equal(objectsBefore, host.Engine.Scenes.LoadedScenes.Sum(s => s.RootCount));
        Assert.Contains(log.Warnings, w => w.StartsWith(SingletonComponent<Screen>.c_NoInstanceMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void TheInstanceIsFoundInTheLoadedScenesAlsoInactiveAndKeptWhileItLives()
    {
        Screen? placed = null;
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var canvas = new SceneObject("Canvas");
            var child = new SceneObject("Menu");
            child.Transform.SetParent(canvas.Transform, false);
            placed = child.AddComponent<Screen>();
            // Inactive, so the lookup has to include inactive objects and SetActive(true) below
            // has something to change.
            child.SetActive(false);
        });

        Assert.Same(placed, SingletonComponent<Screen>.Instance);
        SingletonComponent<Screen>.SetActive(true);
        Assert.True(placed!.SceneObject.ActiveSelf);

        EngineObject.DestroyImmediate(placed.SceneObject);
        Assert.Equal(1, placed.DestroyedSpecific);
        // A destroyed instance is not given out again, and the next lookup searches anew and finds
        // Later.
        Assert.Null(SingletonComponent<Screen>.Instance);

        var later = new SceneObject("Later").AddComponent<Screen>();
        Assert.Same(later, SingletonComponent<Screen>.Instance);
    }

    [Fact]
    public void TwoInstancesGiveAWarningAndOneOfThem()
    {
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            new SceneObject("A").AddComponent<Screen>();
            new SceneObject("B").AddComponent<Screen>();
        });

        // Which of the two comes back is left open, so the test asks for no particular one.
        var found = SingletonComponent<Screen>.Instance;

        Assert.NotNull(found);
        Assert.Contains(SingletonComponent<Screen>.c_MoreThanOneMessage + nameof(Screen), log.Warnings);
    }

    [Fact]
    public void LookupsFromManyThreadsAgreeOnOneInstance()
    {
        using var host = Launch.Start(Launch.NewFolder(), _ => new SceneObject("A").AddComponent<Screen>());
        var results = new Screen?[16];

        Parallel.For(0, results.Length, i => results[i] = SingletonComponent<Screen>.Instance);

        Assert.All(results, r => Assert.Same(results[0], r));
        // Sixteen nulls would pass the comparison above, so one result is also checked for null.
        Assert.NotNull(results[0]);
    }
}
