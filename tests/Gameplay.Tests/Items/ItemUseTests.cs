/*
 * Tests item uses on a character: which animator slot a use writes, when a timed use ends by
 * itself, and how a magic shot is released and returned to the pool. Character builds and starts a
 * character with the use attached; a test then calls Use and lets time run or fires animator
 * events by hand through the hub. Tests that need real shots call ShotTemplate first, since it
 * also creates the pool. Shots are then found as children of the pool object, and KPoolFlag tells
 * whether one is back in the stack.
 */
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Effects;
using Quorvex.ObjectPool;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

/// <summary>A melee use that counts its ends.</summary>
public sealed class CountingItemUse : KMeleeItemUse
{
    [NotAuthored]
    public List<float> Ends = [];

    /// <summary>
    /// Explicit calls and the timed end both arrive here, so Ends gets one entry for each, noted
    /// before the base call.
    /// </summary>
    public override void UnUse()
    {
        Ends.Add(MathF.Round(Time.Seconds, 2));
        base.UnUse();
    }
}

public class ItemUseTests : GameplayTest
{
    /// <summary>
    /// The slot test hashes these names to turn a warning, which carries only a hash, back into a
    /// parameter name.
    /// </summary>
    private static readonly string[] SlotNames =
        ["Slot0ItemID", "Slot0ItemStateIndex", "Slot0ItemStateIndexChange", "Slot1ItemID", "Slot1ItemStateIndex", "Slot1ItemStateIndexChange"];

    private Template? _shot;

    /// <summary>
    /// Links the hub and runs configure before builder.Start, so checks made at creation see the
    /// configured values. The validation test relies on this order: it configures id 5 and expects
    /// creation to replace it with 100.
    /// </summary>
    private (T Use, KLocomotion Hub, Transform RightHand) Character<T>(Action<T>? configure = null, AnimatorController? controller = null) where T : KItemUseBase, new()
    {
        var builder = new CharacterBuilder().WithRecordingMover().WithFakeInput().WithDriver(controller).WithHub();
        var left = new SceneObject("hand_l");
        left.Transform.SetParent(builder.Model.Transform, keepWorldPlacement: false);
        var right = new SceneObject("hand_r");
        right.Transform.SetParent(builder.Model.Transform, keepWorldPlacement: false);
        right.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0.4f);
        builder.Model.GetComponent<Animator>()!.Bones =
        [
            new AnimatorBone { Name = "LeftHand", Bone = left.Transform },
            new AnimatorBone { Name = "RightHand", Bone = right.Transform },
        ];
        var use = builder.Root.AddComponent<T>();
        use.m_Loco = builder.Hub;
        configure?.Invoke(use);
        var hub = builder.Start(Host);
        return (use, hub, right.Transform);
    }

    /// <summary>
    /// The first call also creates the pool and runs a frame to bring it up; later calls return the
    /// same template and add no second pool.
    /// </summary>
    private Template ShotTemplate()
    {
        if (_shot is null)
        {
            new SceneObject("Pool").AddComponent<Quorvex.ObjectPool.ObjectPool>();
            Host.Frame();
            var root = SceneObject.CreateDetached("Shot");
            root.AddComponent<EffectSettings>().TravelSpeed = 0f;
            _shot = new Template(root);
        }
        return _shot;
    }

    private static Animator Anim(KLocomotion hub) => hub.m_Animation!.m_Animator!;

    /// <summary>
    /// Only the positive id selects slot 0. Both 0 and -1 fall to slot 1, whose id the test sets to
    /// 7.
    /// </summary>
    public static TheoryData<int, string> SlotCases => new() { { 100, "Slot0" }, { 0, "Slot1" }, { -1, "Slot1" } };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Use_FiresTheTrigger_ThenStateIndex_ThenItemID_OfTheSlotItsIdsSelect(int slot0Id, string slot)
    {
        var bare = Controllers.Locomotion();
        // With the Slot parameters removed, each write to one logs a warning, so the order of the
        // warnings shows the order of the writes.
        bare.Parameters.RemoveAll(p => p.Name.StartsWith("Slot", StringComparison.Ordinal));
        var (use, _, _) = Character<KMeleeItemUse>(u =>
        {
            u.m_Slot0ItemID = slot0Id;
            u.m_Slot1ItemID = 7;
        }, bare);
        Logged.Clear();

        use.Use(null);
        use.UnUse();

        var hashes = SlotNames.ToDictionary(n => "hash " + n.Hash(), n => n);
        var written = Logged.Sink.Messages(LogLevel.Warning)
            .Select(m => hashes.FirstOrDefault(h => m.Contains(h.Key, StringComparison.Ordinal)).Value)
            .Where(n => n is not null).ToList();
        Assert.Equal([slot + "ItemStateIndexChange", slot + "ItemStateIndex", slot + "ItemID"], written);
    }

    [Fact]
    public void UseAndUnUse_WriteTheSlotValues_AndMinusOneAtTheEnd()
    {
        var (use, hub, _) = Character<KMeleeItemUse>(u =>
        {
            u.m_Slot1ItemID = 7;
            u.m_Slot1ItemStateIndex = 3;
        });

        use.Use(null);
        Assert.True(use.IsUsingItem());
        // No frame runs between Use and these reads, so the trigger is still set and reads as
        // true.
        Assert.Equal((7, 3, true), (Anim(hub).GetInt("Slot1ItemID"), Anim(hub).GetInt("Slot1ItemStateIndex"), Anim(hub).GetBool("Slot1ItemStateIndexChange")));
        use.UnUse();

        Assert.False(use.IsUsingItem());
        Assert.Equal((-1, -1), (Anim(hub).GetInt("Slot1ItemID"), Anim(hub).GetInt("Slot1ItemStateIndex")));
    }

    /// <summary>
    /// An end is due one duration after the latest use: a use at 1 s lasting 1.5 s ends at 2.5, and
    /// a second use at 2 s moves that to 3.5. In the last case the second use still cancels the end
    /// due at 2.5, but a duration of -1 sets no new one.
    /// </summary>
    public static TheoryData<string, float, float[], float?, float[]> DurationCases => new()
    {
        // name, duration, use times, duration set to after the first use, expected automatic ends
        { "no duration", -1f, [1f], null, [] },
        { "1.5 s", 1.5f, [1f], null, [2.5f] },
        { "re-armed by a second use", 1.5f, [1f, 2f], null, [3.5f] },
        { "duration dropped before the second use", 1.5f, [1f, 2f], -1f, [] },
    };

    [Theory]
    [MemberData(nameof(DurationCases))]
    public void Duration_EndsTheUseAfterTheLastUse_AndEachUseCancelsThePendingEnd(string name, float duration, float[] uses, float? durationAfterFirst, float[] ends)
    {
        var (use, hub, _) = Character<CountingItemUse>(u =>
        {
            u.m_Duration = duration;
            u.m_Slot1ItemID = 7;
        });
        ItemsRig.RunTo(Host, 0.5f);
        // RunTo stops on the first frame at or past its mark, so the clock may stand beyond 0.5.
        // The excess is added to later marks and taken off the recorded ends: with 0.01 over, a
        // use at 1.01 ends at 2.51, which is compared as 2.5.
        var offset = Host.Engine.Time.Seconds - 0.5;

        for (var i = 0; i < uses.Length; i++)
        {
            ItemsRig.RunTo(Host, uses[i] + (float)offset);
            use.Use(null);
            if (i == 0 && durationAfterFirst is { } later)
            {
                use.m_Duration = later;
            }
        }
        ItemsRig.RunTo(Host, 6f + (float)offset);

        Assert.True(ends.Length == use.Ends.Count, name);
        for (var i = 0; i < ends.Length; i++)
        {
            // The tolerance covers the rounding to hundredths and an end that falls on a frame
            // just after its due time.
            Assert.InRange(use.Ends[i] - offset, ends[i] - 0.02, ends[i] + 0.02);
        }
        Assert.Equal(ends.Length > 0 ? -1 : 7, Anim(hub).GetInt("Slot1ItemID"));
    }

    /// <summary>
    /// One entry comes from the explicit UnUse at 0.5 s, the other from the pending end at 1 s,
    /// which the run to 1.1 s takes in.
    /// </summary>
    [Fact]
    public void UnUse_DoesNotCancelThePendingEnd()
    {
        var (use, _, _) = Character<CountingItemUse>(u => u.m_Duration = 1f);
        use.Use(null);
        Host.RunSeconds(0.5f);
        use.UnUse();
        Host.RunSeconds(0.6f);

        Assert.Equal(2, use.Ends.Count);
    }

    [Fact]
    public void Validation_AtCreation_MagicShotOnSlot0WithItem100State2_HandBones_HubRequired()
    {
        var (use, _, right) = Character<KMagicShotItemUse>(u =>
        {
            u.m_Slot0ItemID = 5;
            u.m_Slot0ItemStateIndex = 9;
        });
        var orphan = new SceneObject("Orphan").AddComponent<KMeleeItemUse>();

        Assert.Equal((100, 2), (use.m_Slot0ItemID, use.m_Slot0ItemStateIndex));
        Assert.Same(right, use.m_RightHand);
        Assert.Equal("hand_l", use.m_LeftHand!.SceneObject.Name);
        Assert.Contains(KItemUseBase.c_NoLocoMessage, Logged.Errors);
        // Passes by not throwing: a use without a hub must tolerate being called.
        orphan.Use(null);
    }

    public static TheoryData<string> ReleaseCases => new() { "inactive target", "target gone", "normal" };

    /// <summary>
    /// The kinds stop at different points: Use itself refuses an inactive target, the release event
    /// finds a destroyed one missing, and only the normal case produces a shot.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void MagicShot_Release_FromTheRightHandTowardOneAboveTheTarget_BackInThePool2sLater(string kind)
    {
        var template = ShotTemplate();
        var aim = new SceneObject("Aim").Transform;
        var (use, hub, right) = Character<KMagicShotItemUse>(u =>
        {
            u.m_AttackEffectTemplate = template;
            u.m_EffectTargetTrans = aim;
            u.m_ShowDebug = true;
        });
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 8f);
        if (kind == "inactive target")
        {
            target.SetActive(false);
        }

        use.Use(target.Transform);
        // Read before the release event, so 0 shows that a refused Use left the slot alone; a
        // started one would have written 100.
        var slotAfterUse = Anim(hub).GetInt("Slot0ItemID");
        if (kind == "target gone")
        {
            EngineObject.DestroyImmediate(target);
        }
        hub.m_Animation!.AnimatorEventInt(KMagicShotItemUse.c_ReleaseEvent);

        var shots = Quorvex.ObjectPool.ObjectPool.s_Instance.Transform.Children.Select(t => t.SceneObject).ToList();
        switch (kind)
        {
            case "inactive target":
                Assert.False(use.IsUsingItem());
                Assert.Equal(0, slotAfterUse);
                Assert.Empty(shots);
                break;
            case "target gone":
                Assert.False(use.IsUsingItem());
                Assert.Equal(-1, Anim(hub).GetInt("Slot0ItemID"));
                Assert.Contains(KMagicShotItemUse.c_NoTargetMessage, Logged.Errors);
                Assert.Empty(shots);
                break;
            default:
                var shot = Assert.Single(shots);
                Assert.True(use.IsUsingItem());
                Near.Equal(right.Position, shot.Transform.Position);
                // The aim transform is moved from the target's origin (0, 0, 8) to one unit above
                // it, and the shot's forward axis must point there from the hand.
                Near.Equal(new Vector3(0f, 1f, 8f), aim.Position);
                Near.Equal(Vector3.Normalize(aim.Position - right.Position), Vector3.Transform(Vector3.UnitZ, shot.Transform.Rotation), 1e-4f);
                Assert.True(shot.GetComponent<EffectSettings>()!.Visible);
                // 1.95 s and then 0.1 s more put one check on each side of the 2 s return.
                Host.RunSeconds(1.95f);
                Assert.False(shot.GetComponent<KPoolFlag>()!.m_IsInStack);
                Host.RunSeconds(0.1f);
                Assert.True(shot.GetComponent<KPoolFlag>()!.m_IsInStack);
                Assert.False(shot.GetComponent<EffectSettings>()!.Visible);
                break;
        }
    }

    [Fact]
    public void MagicShot_EndEvent_EndsTheUse_ThenReportsCompletion()
    {
        var (use, hub, _) = Character<KMagicShotItemUse>();
        var seen = new List<string>();
        // IsUsingItem is read while the callback runs, so running=False proves that the use ended
        // before completion was reported.
        use.m_OnUseComplete = ok => seen.Add($"complete {ok} running={use.IsUsingItem()}");
        use.Use(null);

        hub.m_Animation!.AnimatorEventInt(KMagicShotItemUse.c_EndEvent);
        hub.m_Animation.AnimatorEventInt(7);

        Assert.Equal(["complete True running=False"], seen);
        Assert.Equal(-1, Anim(hub).GetInt("Slot0ItemID"));
    }

    [Theory]
    [InlineData("no template")]
    [InlineData("no pool")]
    public void MagicShot_WithoutShot_IsLogged_AndTheUseEnds(string missing)
    {
        // No pool is created in either case: a template without a pool and a missing template must
        // lead to the same message.
        var template = missing == "no pool" ? new Template(SceneObject.CreateDetached("Shot")) : null;
        var (use, hub, _) = Character<KMagicShotItemUse>(u => u.m_AttackEffectTemplate = template);
        use.Use(new SceneObject("Target").Transform);

        hub.m_Animation!.AnimatorEventInt(KMagicShotItemUse.c_ReleaseEvent);

        Assert.False(use.IsUsingItem());
        Assert.Contains(KMagicShotItemUse.c_NoShotMessage, Logged.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MagicShot_ShotsOutAtRetryOrNextLevel_AreSwitchedOffAndReturnedThen(bool retry)
    {
        var template = ShotTemplate();
        var (use, hub, _) = Character<KMagicShotItemUse>(u => u.m_AttackEffectTemplate = template);
        var target = new SceneObject("Target").Transform;
        use.Use(target);
        hub.m_Animation!.AnimatorEventInt(KMagicShotItemUse.c_ReleaseEvent);
        Host.RunSeconds(0.5f);
        use.Use(target);
        hub.m_Animation.AnimatorEventInt(KMagicShotItemUse.c_ReleaseEvent);
        var shots = Quorvex.ObjectPool.ObjectPool.s_Instance.Transform.Children.Select(t => t.SceneObject).ToList();
        Assert.Equal(2, shots.Count(s => s.ActiveSelf));
        Logged.Clear();

        if (retry)
        {
            KEventsManager.s_Instance.m_OnMissonRetry.Invoke();
        }
        else
        {
            KEventsManager.s_Instance.m_OnMissonNextLevel.Invoke();
        }

        Assert.All(shots, s => Assert.True(s.GetComponent<KPoolFlag>()!.m_IsInStack));
        Assert.All(shots, s => Assert.False(s.GetComponent<EffectSettings>()!.Visible));
        // Runs past the times at which both shots were due back, so a return still pending for a
        // shot already in the stack would show up as an error.
        Host.RunSeconds(2.5f);
        Assert.Equal([], Logged.Errors);
    }

    /// <summary>
    /// The first two shots must be back before the measured pair leaves. A return left over from
    /// them would cut a reused shot short: after a retry at 0.5 s, the one due at 2 s would end a
    /// shot released at 0.5 s after only 1.5 s.
    /// </summary>
    [Theory]
    [InlineData("after a return")]
    [InlineData("after a retry")]
    [InlineData("after a next level")]
    public void MagicShot_LaterShots_EachGoBack2sAfterTheirOwnRelease(string before)
    {
        var template = ShotTemplate();
        var (use, hub, _) = Character<KMagicShotItemUse>(u => u.m_AttackEffectTemplate = template);
        var target = new SceneObject("Target").Transform;
        void Shoot()
        {
            use.Use(target);
            hub.m_Animation!.AnimatorEventInt(KMagicShotItemUse.c_ReleaseEvent);
        }
        Shoot();
        Host.RunSeconds(0.5f);
        Shoot();
        switch (before)
        {
            case "after a return":
                Host.RunSeconds(2.1f);
                break;
            case "after a retry":
                KEventsManager.s_Instance.m_OnMissonRetry.Invoke();
                break;
            default:
                KEventsManager.s_Instance.m_OnMissonNextLevel.Invoke();
                break;
        }
        var pool = Quorvex.ObjectPool.ObjectPool.s_Instance.Transform;
        Assert.All(pool.Children, t => Assert.True(t.SceneObject.GetComponent<KPoolFlag>()!.m_IsInStack));

        Shoot();
        Host.RunSeconds(1f);
        Shoot();
        // Copied to a list while both shots are active, since the filter would lose a shot once it
        // is switched off.
        var out1 = pool.Children.Select(t => t.SceneObject).Where(s => s.ActiveSelf).ToList();
        Assert.Equal(2, out1.Count);
        // The shots are now 1.95 s and 0.95 s old. After 0.1 s more only the older is due, and 1 s
        // later the younger has reached 2.05 s.
        Host.RunSeconds(0.95f);
        Assert.Equal(2, out1.Count(s => !s.GetComponent<KPoolFlag>()!.m_IsInStack));
        Host.RunSeconds(0.1f);
        Assert.Equal(1, out1.Count(s => !s.GetComponent<KPoolFlag>()!.m_IsInStack));
        Host.RunSeconds(1f);
        Assert.All(out1, s => Assert.True(s.GetComponent<KPoolFlag>()!.m_IsInStack));
        Assert.DoesNotContain(Logged.Errors, e => e.Contains("KMagicShotItemUse", StringComparison.Ordinal) || e == KMagicShotItemUse.c_NoTargetMessage);
    }
}
