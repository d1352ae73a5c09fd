/*
 * Runs the perception example headless and judges it by the reports its sensors send. The
 * constructor boots the scene and adds a listener that records each report with the frame and the
 * hero's position at that moment. One test plays 12 × 60 frames and then sorts the records by
 * sensor id, checking them against distances and the wall; the other taps the guard on screen and
 * expects a single report about it.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Game.Examples;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests;

public sealed class PerceptionExampleTests : IDisposable
{
    /// <summary>
    /// These ids are matched against m_IDSensor in the reports, so they must agree with the ids set
    /// on the scene's sensors.
    /// </summary>
    private const int Sight = 1;
    private const int Close = 2;
    private const int VisionNear = 3;
    private const int VisionFar = 4;
    private const int Tap = 5;

    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly List<(int Frame, Vector3 Hero, int Id, bool Detected, string Host)> _reports = [];

    public PerceptionExampleTests()
    {
        Log.AddSink(_log);
        var db = ContentDatabase.Open(ShippedContent.Folder);
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        var boot = _host.Engine.Boot("PerceptionExample");
        _host.Frame();
        Assert.True(boot.Succeeded, boot.Error);
        Board = SceneObject.Find("Board")!.GetComponent<KPerceptionExampleBoard>()!;
        Hero = SceneObject.Find("Hero")!.Transform;
        // Listening starts after the first frame, because the board is looked up in the booted
        // scene; the list holds only what is reported from here on.
        Board.m_SigSensor!.RegistryEvent(Board.SceneObject).AddListener((target, info) =>
            _reports.Add((Time.FrameCount, Hero.Position, info.m_IDSensor, info.m_IsDetected, target.mHost!.SceneObject.Name)));
    }

    private KPerceptionExampleBoard Board { get; }

    private Transform Hero { get; }

    public void Dispose()
    {
        _host.Dispose();
        Log.RemoveSink(_log);
    }

    /// <summary>Distance of the hero's surface from the cone's origin, on the ground.</summary>
    private static float FromCone(Vector3 hero) => new Vector2(hero.X, hero.Z).Length() - 0.4f;

    [Fact]
    public void OneLap_ReportsEachBand_TheWallHidesTheHeroFromSight_TheCloseTriggerSeesItComeAndGo_AndNothingIsLogged()
    {
        var colours = new HashSet<string>();
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            _host.Frame();
            // Gathered every frame because the board shows only its present colour, and a passing
            // one would be missed at the end.
            colours.Add(Board.mColor.ToString());
        }

        var near = _reports.Where(r => r.Id == VisionNear).ToList();
        var far = _reports.Where(r => r.Id == VisionFar).ToList();
        Assert.NotEmpty(near);
        Assert.NotEmpty(far);
        // The limits overlap by 0.2 m around 5 m, so a report at the border may come from either
        // band. A hero at x 5.4, z 0 is 5.4 - 0.4 = 5 m away and suits both.
        Assert.All(near, r => Assert.True(FromCone(r.Hero) <= 5.1f, $"near report with the hero {FromCone(r.Hero)} m away"));
        Assert.All(far, r => Assert.True(FromCone(r.Hero) > 4.9f, $"far report with the hero {FromCone(r.Hero)} m away"));
        Assert.All(near.Concat(far), r => Assert.True(r.Detected && r.Host == "Hero"));

        // Behind the wall, inside the 8 m sphere: lost reports only.
        bool Hidden(Vector3 p) => p.X > 4.5f && p.Z > 5.2f && p.Z < 6.7f;
        var sight = _reports.Where(r => r.Id == Sight).ToList();
        Assert.Contains(sight, r => r.Detected && !Hidden(r.Hero));
        Assert.DoesNotContain(sight, r => r.Detected && Hidden(r.Hero));
        Assert.Contains(sight, r => !r.Detected && Hidden(r.Hero));
        // Sight reports may fall only on frames whose number divides by three.
        Assert.All(sight, r => Assert.Equal(0, r.Frame % 3));

        var close = _reports.Where(r => r.Id == Close).Select(r => r.Detected).ToList();
        // Exactly two reports in this order: a repeated detection or a second visit would fail.
        Assert.Equal([true, false], close);

        Assert.Contains("DETECED", colours);
        Assert.Contains("WARNING", colours);
        Assert.Contains("NORMAL", colours);
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ATapOnTheGuard_IsReportedAboutTheGuard()
    {
        _host.Frames(3);
        var input = _host.Engine.GetSystem<InputSystem>().Virtual!;
        // Aims one unit above the guard's position instead of at the position itself.
        var guard = SceneObject.Find("Guard")!.Transform.Position + new Vector3(0f, 1f, 0f);
        var screen = Camera.Main!.WorldToScreenPoint(guard);
        // Drops what the first frames reported, so the single tap report expected below must come
        // from this press.
        _reports.Clear();

        input.PressPointerAt(new Vector2(screen.X, screen.Y));
        _host.Frame();

        var tap = Assert.Single(_reports, r => r.Id == Tap);
        Assert.Equal("Guard", tap.Host);
        Assert.Equal("Tap: Guard seen", Board.m_TxtLatest!.Text);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
