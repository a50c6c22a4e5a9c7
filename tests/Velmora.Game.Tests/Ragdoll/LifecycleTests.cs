/*
 * Tests a walker's life from start to failure: how many carried items it begins with, where its
 * break setting comes from, what holds the pelvis before the first press, which controls start the
 * walk, and what failing undoes. Each test opens a GameTestRuntime, some with stored preferences,
 * and builds a WalkerRig whose callback sets the walker's fields. The failure tests set
 * ActiveRagdoll to false, which moves the walker to Failed.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>Start-up, the items a walker starts with, the failure path and the pelvis height freeze.</summary>
public class LifecycleTests
{
    /// <summary>
    /// Preferences holding just the current stage number; the doubled braces are literal ones in an
    /// interpolated string.
    /// </summary>
    private static string LevelJson(int level) => $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {level}}}";

    /// <summary>
    /// The count kept is items minus loops, but at least 1: 5 - 2 = 3, while 3 - 5 would be
    /// negative and gives 1. With two stages, loops = 2 means level 1 + 2 × 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3)]
    [InlineData(1, 4, 1)]
    [InlineData(3, 5, 1)]
    [InlineData(3, 0, 3)]
    public void EachCompletedPassThroughTheStagesTakesOneItemOffTheTrayDownToOne(int items, int loops, int kept)
    {
        // Two stages in the build: level 1 + 2 × loops is the first stage of pass number loops.
        using var t = new GameTestRuntime(["STG0001", "STG0002"], prefsJson: LevelJson(1 + 2 * loops));
        WalkerRig rig = WalkerRig.Build(t, items: items);
        t.Frames(1);

        string[] left = rig.Walker.GetComponentsInChildren<CarriedItem>().Select(i => i.name).ToArray();
        Assert.Equal(kept, rig.Walker.InitialNumberOfCarriedItems);
        // The items with the lowest numbers stay, in order, so the surplus comes off the end.
        Assert.Equal(Enumerable.Range(0, kept).Select(i => $"Item{i}"), left);
        Assert.Contains($"_initialNumberOfCarriedItems={kept}, StageLoops={loops}", t.Messages);
    }

    [Fact]
    public void AWalkerWithoutATrayStartsWithNoItems()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t);

        Assert.Equal(0, rig.Walker.InitialNumberOfCarriedItems);
        Assert.DoesNotContain(t.Messages, m => m.StartsWith("_initialNumberOfCarriedItems", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWalkerTakesTheBreakSettingOfTheStagesSceneManager(bool enableBreak)
    {
        using var t = new GameTestRuntime();
        new GameObject("Stage").AddComponent<VelmoraSceneManager>().debugEnableBreak = enableBreak;
        // The walker starts with the opposite value, so the check passes only if the scene
        // manager's setting replaced it. The manager has to exist before the walker is built.
        WalkerRig rig = WalkerRig.Build(t, walker => walker._debugEnableBreak = !enableBreak);

        Assert.Equal(enableBreak, rig.Walker._debugEnableBreak);
    }

    [Fact]
    public void ThePelvisKeepsItsHeightUntilTheFirstPress()
    {
        using var t = new GameTestRuntime();
        // Without weight and forward force, gravity is what can move the pelvis, and before the
        // press the height freeze alone withstands it.
        WalkerRig rig = WalkerRig.Build(t, w => { w._ragdollOnStart = true; w._weight = 0f; w._forwardForce = 0f; });
        rig.Pelvis.useGravity = true;

        rig.RunSteps(10);
        float idleHeight = rig.Pelvis.position.y;
        rig.Press();
        rig.RunSteps(10);

        Assert.Equal(0.96f, idleHeight, 3);
        // Ten steps are 0.2 s, in which free fall covers about 0.2 m, well past the 0.06 m needed
        // here.
        Assert.True(rig.Pelvis.position.y < 0.9f);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("South")]
    [InlineData("North")]
    [InlineData("RightTrigger")]
    [InlineData("Start")]
    public void SpaceAnyFaceButtonOrATriggerLiftsTheLegButStartDoesNot(string control)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, w => w._ragdollOnStart = true);
        t.Frames(2);
        // Names other than Space are parsed as gamepad buttons, so a misspelt one throws instead
        // of passing unnoticed.
        InputControl pressed = control == "Space" ? InputControl.Key(KeyCode.Space) : InputControl.Gamepad(Enum.Parse<GamepadButton>(control));
        t.Runtime.Input.Scripted.Press(pressed);
        t.Frames(1);
        Assert.Equal(control != "Start", rig.Walker.CurrentState == State.Playing);
    }

    [Fact]
    public void FailingReleasesTheFeetFreesTheBodiesLowersTheLegsRemovesTheStabilisersDropsTheTrayAndReportsOnce()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, w => { w._ragdollOnStart = true; w._weight = 0f; }, items: 2);
        rig.LeftFixer.IsFixed = true;
        rig.RightFixer.IsFixed = true;
        rig.Press();
        var seen = new List<string>();
        // Records the state at the moment of the report, because listeners must already find the
        // feet, bodies and legs in their final condition. Reading it after the calls would not
        // show whether the event came too early.
        Action onFailed = () => seen.Add(string.Join(",",
            rig.LeftFixer.IsFixed, rig.RightFixer.IsFixed, rig.LeftFixer.EnabledFixing, rig.RightFixer.EnabledFixing,
            rig.Pelvis.isKinematic, rig.Pelvis.constraints, rig.Walker.RightFootRaised, rig.LeftMarker.enabled || rig.RightMarker.enabled,
            rig.Walker.CurrentState));
        EventManager.Instance.StartListening(EventNames.EVENT_ON_PLAYER_FAILED, onFailed);

        // The failure is triggered four times over three routes; the single entry in seen proves
        // that the later ones report nothing.
        rig.Walker.ActiveRagdoll = false;
        rig.Walker.ActiveRagdoll = false;
        rig.Walker.OnFail();
        rig.Walker.OnDetectGround();
        // The components are looked for after a frame has passed, which gives their removal time
        // to take effect.
        t.Frames(1);

        // At the report: both feet let go; the right leg, raised, was lowered and may fix again; the left may not.
        Assert.Equal(["False,False,False,True,False,None,False,False,Failed"], seen);
        Assert.Empty(rig.Walker.GetComponentsInChildren<Gimbal>());
        Assert.Null(rig.Walker.GetComponentInChildren<FixedJoint>());
        Assert.False(rig.Walker.ActiveRagdoll);
        Assert.Equal(State.Failed, rig.Walker.CurrentState);
    }

    [Fact]
    public void AFailedWalkerIgnoresPresses()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, w => { w._ragdollOnStart = true; w._weight = 0f; });
        // Fails the walker before any press, so a raised foot or a Playing state could come only
        // from the press below.
        rig.Walker.ActiveRagdoll = false;

        rig.Press();

        Assert.False(rig.Walker.RightFootRaised);
        Assert.Equal(State.Failed, rig.Walker.CurrentState);
    }
}
