/*
 * Kills one character three times and checks, through the pool's in-use count, that each burst
 * stays out for its set life, then goes back, and that one pooled object serves all three deaths.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Characters;

public class DeathBurstTests : GameplayTest
{
    [Fact]
    public void EveryBurst_GoesBackToThePool_AfterItsLife_AndTheNextDeathReusesIt()
    {
        var pool = new SceneObject("Pool");
        pool.AddComponent<Quorvex.ObjectPool.ObjectPool>();
        var burstRoot = SceneObject.CreateDetached("Burst");
        var template = new Template(burstRoot);
        var character = new SceneObject("Character");
        // Stays inactive until the template and life are set, so the burst component first becomes
        // active with both in place.
        character.SetActive(false);
        var health = character.AddComponent<KHealthAttribute>();
        var burst = character.AddComponent<KDeathBurst>();
        burst.m_BurstTemplate = template;
        burst.m_LifeSeconds = 1.5f;
        character.SetActive(true);
        Host.Frames(2);
        Logged.Clear();

        var seen = new List<SceneObject>();
        for (var death = 0; death < 3; death++)
        {
            health.m_Value = 0f;
            burst.Burst();
            seen.Add(burst.m_LastBurst!);
            Assert.Equal(1, Quorvex.ObjectPool.ObjectPool.s_Instance.InUseCount);
            // 1.4 s is just short of the 1.5 s life, so the burst is still out; 0.2 s more makes
            // 1.6 s and the count must be zero.
            Host.RunSeconds(1.4f);
            Assert.Equal(1, Quorvex.ObjectPool.ObjectPool.s_Instance.InUseCount);
            Host.RunSeconds(0.2f);
            Assert.Equal(0, Quorvex.ObjectPool.ObjectPool.s_Instance.InUseCount);
        }
        Assert.Single(seen.Distinct());
        Assert.Empty(Logged.Errors);
    }
}
