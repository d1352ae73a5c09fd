using Ostrel;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Vandrel;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Game.Tests.Looks;

/// <summary>
/// The player, the melee enemy and the magic-shot enemy side by side in level 1 of the real game, drawn at
/// 540 x 960 under Xvfb with nobody fighting: each is told apart by its colour and by its shape at known points
/// of its own body, and a hit flashes the hit character's colour for the flash's duration only.
/// </summary>
public class CharacterLookRenderTests
{
    private static readonly Vector3 s_chest = new(0f, 1.15f, 0f);

    // Points of one type's outline, in the character's own space, where the other types show nothing.
    private static readonly Vector3 s_bruteShoulder = new(0.58f, 1.55f, 0f);
    private static readonly Vector3 s_mageHood = new(0f, 2.3f, 0f);
    private static readonly Vector3 s_mageRobeHem = new(0.36f, 0.3f, 0f);

    private sealed class Lineup : IDisposable
    {
        private readonly SceneWindow _window = new(ShippedContent.Folder, "Quorvex character look render test");

        // The game's switchboard sets the process-wide log switch; the next test finds it as it was.
        private readonly bool _logWasEnabled = Log.Enabled;

        public Lineup()
        {
            var host = _window.Host;
            host.Engine.GetSystem<PublisherStartup>();
            Quorvex.Engine.Random.InitState(26);
            var boot = host.Engine.Boot("Game");
            _window.Frames(2);
            Assert.True(boot.Succeeded, boot.Error);
            Until(() => Kui_DailyRewards.s_Instance.IsAlive() && Con_Player.s_Instance.IsAlive() && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, "the first level");
            Kui_DailyRewards.s_Instance.OnBtnCollectClick();
            Until(() => !KGameManager.s_Instance.PauseInGame, "the play");
            // Nobody fights: the pictures show the characters standing.
            Player = Con_Player.s_Instance.SceneObject;
            Con_Player.s_Instance.Enabled = false;
            Player.Transform.Find("Sensors")!.SceneObject.SetActive(false);
            foreach (var enemy in EngineObject.FindAllOfType<Con_Enemy>())
            {
                enemy.Enabled = false;
            }
            var toCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var at = Player.Transform.Position;
            Brute = Spawn("Enemy", at + new Vector3(-2.4f, 0f, 3.5f), toCamera);
            Mage = Spawn("EnemyMage", at + new Vector3(2.4f, 0f, 3.5f), toCamera);
            _window.Frames(90);
        }

        public SceneObject Player { get; }

        public SceneObject Brute { get; }

        public SceneObject Mage { get; }

        public IEnumerable<SceneObject> All => [Player, Brute, Mage];

        public Texture2D Shot() => _window.Frames(1, captureLast: true)!;

        public void Frames(int count) => _window.Frames(count);

        /// <summary>The screen point (origin bottom left) of a point in the character's own space.</summary>
        public static (int X, int Y) OnScreen(SceneObject character, Vector3 local)
        {
            var world = Vector3.Transform(local, character.Transform.Rotation) + character.Transform.Position;
            var screen = Camera.Main!.WorldToScreenPoint(world);
            return ((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));
        }

        private static SceneObject Spawn(string template, Vector3 position, Quaternion rotation)
        {
            var obj = EngineObject.Instantiate(Template.Load(template)!, position, rotation);
            obj.GetComponent<Con_Enemy>()!.Enabled = false;
            return obj;
        }

        private void Until(Func<bool> condition, string what)
        {
            for (var i = 0; !condition(); i++)
            {
                Assert.True(i < 600, "timed out waiting for " + what);
                _window.Frames(1);
            }
        }

        public void Dispose()
        {
            _window.Dispose();
            Log.Enabled = _logWasEnabled;
        }
    }

    private static Color At(Texture2D image, SceneObject character, Vector3 local)
    {
        var (x, y) = Lineup.OnScreen(character, local);
        return image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
    }

    private static bool IsViolet(Color c) => c.B > c.G + 0.2f && c.R > c.G + 0.05f;

    private static bool IsRed(Color c) => c.R > c.G + 0.3f && c.R > c.B + 0.3f;

    private static float Distance(Color a, Color b)
        => Vector3.Distance(new Vector3(a.R, a.G, a.B), new Vector3(b.R, b.G, b.B));

    [RenderFact]
    public void PlayerMeleeAndMagicEnemies_DifferInColourAndShape_AndAHitFlashesOnlyForItsDuration()
    {
        using var lineup = new Lineup();
        var image = lineup.Shot();

        var player = At(image, lineup.Player, s_chest);
        var brute = At(image, lineup.Brute, s_chest);
        var mage = At(image, lineup.Mage, s_chest);
        Assert.True(player.B > 0.75f && player.B > player.R + 0.35f && player.B > player.G + 0.15f, $"the player's robe is blue, got {player}");
        Assert.True(brute.R > 0.6f && brute.R > brute.G + 0.35f && brute.R > brute.B + 0.35f, $"the melee enemy's body is red, got {brute}");
        Assert.True(mage.R > 0.35f && mage.B > 0.5f && mage.G < mage.R - 0.15f && mage.G < mage.B - 0.3f, $"the magic enemy's robe is violet, got {mage}");
        foreach (var (a, b, what) in new[] { (player, brute, "player and melee enemy"), (player, mage, "player and magic enemy"), (brute, mage, "the two enemies") })
        {
            Assert.True(Distance(a, b) > 0.35f, $"{what} differ clearly in colour: {a} against {b}");
        }

        // Shape: the melee enemy's shoulder plates stand out where the slim mage shows nothing of itself, and the
        // mage's tall hood where the melee enemy shows nothing of its red.
        var shoulder = At(image, lineup.Brute, s_bruteShoulder);
        Assert.True(shoulder.R > shoulder.G + 0.2f && shoulder.R > shoulder.B + 0.2f && shoulder.R < 0.75f, $"the melee enemy's dark red shoulder plate, got {shoulder}");
        var besideMage = At(image, lineup.Mage, s_bruteShoulder);
        Assert.False(IsViolet(besideMage), $"nothing of the mage where the melee enemy has its shoulder, got {besideMage}");
        var hood = At(image, lineup.Mage, s_mageHood);
        var hem = At(image, lineup.Mage, s_mageRobeHem);
        Assert.True(IsViolet(mage) && IsViolet(hood) && IsViolet(hem), $"the mage's body {mage}, hood {hood} and robe hem {hem} are violet");
        var aboveBrute = At(image, lineup.Brute, s_mageHood);
        Assert.False(IsRed(aboveBrute), $"nothing of the melee enemy's red where the mage has its tall hood, got {aboveBrute}");
        var abovePlayer = At(image, lineup.Player, new Vector3(0f, 2.45f, -0.1f));
        Assert.True(abovePlayer.B > 0.8f && !IsViolet(abovePlayer), $"the player's hat is light blue, not the mage's violet, got {abovePlayer}");

        // A hit: each one flashes near white, then shows its own colour again once the flash is over.
        foreach (var character in lineup.All)
        {
            character.GetComponent<KHealthAttribute>()!.Damage(1);
        }
        lineup.Frames(2);
        var flashed = lineup.Shot();
        var flashSeconds = lineup.Brute.GetComponentInChildren<KHitFlash>()!.m_FlashSeconds;
        foreach (var (character, before) in new[] { (lineup.Player, player), (lineup.Brute, brute), (lineup.Mage, mage) })
        {
            var flash = At(flashed, character, s_chest);
            Assert.True(flash.R > 0.75f && flash.G > 0.75f && flash.B > 0.75f, $"{character.Name} flashes near white when hit, got {flash}");
            Assert.True(character.GetComponentInChildren<KHitFlash>()!.IsFlashing, $"{character.Name} is still in its flash");
        }
        lineup.Frames((int)MathF.Ceiling(flashSeconds * 60f) + 2);
        var after = lineup.Shot();
        foreach (var (character, before) in new[] { (lineup.Player, player), (lineup.Brute, brute), (lineup.Mage, mage) })
        {
            var back = At(after, character, s_chest);
            Assert.True(Distance(back, before) < 0.12f, $"{character.Name} shows its own colour after the flash: {back} against {before}");
            Assert.False(character.GetComponentInChildren<KHitFlash>()!.IsFlashing);
        }
    }
}
