/*
 * Plays the first-time guide in FirstScene through taps and stepped frames, then checks what the
 * FirstGameCtrl shows and what money the player holds. xUnit creates a new instance for each test,
 * so the constructor loads a fresh scene and runs one frame, and Dispose tears the world down. The
 * path is fixed: twenty tree taps raise the money from 10 to 15, the new-branch button appears,
 * the upgrade follows, and the last panel leads to GameScene. TapTree picks its target by the
 * state of the mask, so tap loops run on through it.
 */
using Engine;
using Game.Tests.Upgrades;
using MoneyTree.Frame;
using MoneyTree.TreeScreen.Guide;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Guide;

public sealed class FirstGuideTests : IDisposable
{
    private readonly PanelsWorld _w = new();
    private readonly FirstGameCtrl _guide;

    public FirstGuideTests()
    {
        _w.Load(nameof(FirstScene));
        _guide = UpgradeLinks.FindInScene<FirstGameCtrl>()!;
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read afresh on each use; it relies on the text being the first child, so reordering the
    /// children in the scene breaks it.
    /// </summary>
    private string Progress => _guide.valueImage!.GameObject.GetChild(0).GetComponent<Text>()!.Value;

    private string Hint => _guide.notClickText!.GetChild(0).GetComponent<Text>()!.Value;

    // The tree is the tap target; while the mask is up the target on the mask takes the tap.
    private void TapTree() => _w.Host.Tap(_guide.mask!.ActiveSelf ? _guide.cliclMask!.GameObject : _guide.animationSpine!.GameObject);

    [Fact]
    public void The_new_branch_grows_on_the_tree_and_its_upgrade_flashes_and_pulses_its_figure()
    {
        // A tap pays 0.25, so twenty add the 5 that bring up the button tapped below.
        for (int i = 0; i < 20; i++) TapTree();
        var tree = _guide.animationSpine!.GetComponent<Image>()!;
        var branch = _guide.newBranch!;
        var before = tree.Sprite;
        Assert.False(branch.GameObject.ActiveSelf);

        _w.Host.Tap(_guide.addNewNode!.GameObject);
        Assert.True(branch.GameObject.ActiveInHierarchy, "nothing of the new branch shows");
        Assert.NotSame(before, tree.Sprite);
        Assert.Same(_w.World.Resources.LoadSprite(GuideContent.GrownTreePicture), tree.Sprite);
        // It pops in: small at first, whole a moment later, with a flash of light.
        Assert.True(branch.card!.LocalScale.X < 0.5f);
        // The flash is short-lived, so it is sampled 0.1 s after the tap; by 0.9 s the card must
        // have reached full size.
        _w.Host.StepSeconds(0.1f);
        Assert.True(branch.flash!.Alpha > 0.5f && branch.flash.Transform.LocalScale.X > 0.3f, "no flash where the branch grew");
        _w.Host.StepSeconds(0.8f);
        Assert.Equal(1f, branch.card.LocalScale.X, 2);
        Assert.Equal(GuideBranch.StartMoney, branch.money!.Value);
        // The card sits on the tree's picture, inside it.
        Assert.True(tree.Transform.WorldRect.Contains(branch.Transform.WorldRect.Center));

        _w.Host.Tap(_guide.LevelUpBtn!.GameObject);
        // The figure changes with the tap itself, before any animation frame has run.
        Assert.Equal(GuideBranch.UpgradedMoney, branch.money.Value);
        _w.Host.StepSeconds(0.1f);
        Assert.True(branch.flash.Alpha > 0.5f, "the upgrade shows no flash on the branch");
        Assert.True(branch.levelUpText!.GameObject.ActiveInHierarchy);
        // Comparing the largest and smallest scale over 60 frames finds the pulse whatever its
        // phase.
        var sizes = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            _w.Host.Step();
            sizes.Add(branch.money.Transform.LocalScale.X);
        }
        Assert.True(sizes.Max() - sizes.Min() > 0.1f, "the upgraded figure does not pulse");
    }

    [Fact]
    public void Twenty_taps_from_10_reach_15_and_show_the_new_branch_button()
    {
        Assert.Equal("10", _w.Data.playerCurMoney.curValue);
        TapTree();
        Assert.Equal("10.25/15", Progress);
        Assert.False(_guide.handImage!.ActiveSelf);
        // Starts at 1 because one tap is already done: 19 taps make 14.75, just short of the goal.
        for (int i = 1; i < 19; i++) TapTree();
        Assert.False(_guide.isNext);
        Assert.False(_guide.addNewNode!.GameObject.ActiveSelf);

        TapTree();
        Assert.Equal("15/15", Progress);
        Assert.True(_guide.isNext);
        Assert.True(_guide.addNewNode.GameObject.ActiveSelf);
        Assert.False(_guide.valueImage!.GameObject.Parent!.Parent!.ActiveSelf);
        Assert.Equal(1f, _guide.taskValue!.FillAmount);
        // The flag has two pictures as children, and reaching the goal swaps the first for the
        // second.
        Assert.Equal((false, true), (_guide.flag!.GetChild(0).ActiveSelf, _guide.flag.GetChild(1).ActiveSelf));
        Assert.Equal("animation", _guide.animationSpine!.CurrentAnimation);
    }

    [Fact]
    public void The_third_tap_shows_the_mask_and_the_next_hides_it_for_good()
    {
        var seen = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            TapTree();
            seen.Add(_guide.mask!.ActiveSelf);
        }
        // The third tap raises the mask and the fourth lands on it and takes it away. MaskIsShow
        // stays true afterwards, and the mask does not return.
        Assert.Equal([false, false, true, false, false, false], seen);
        Assert.True(_guide.MaskIsShow);
        // Six taps pay 6 * 0.25 = 1.50, so the tap on the mask earns money as well.
        Assert.Equal("11.50", _w.Data.playerCurMoney.curValue);
    }

    [Fact]
    public void Other_buttons_show_the_hint_for_three_seconds_and_after_15_ask_to_follow_the_guide()
    {
        var other = _guide.notClickButtons[0].GameObject;
        _w.Host.Tap(other);
        Assert.True(_guide.notClickText!.ActiveSelf);
        Assert.Equal(GuideContent.StartHint, Hint);
        // Just past the three seconds, so the hint must have gone by itself.
        _w.Host.StepSeconds(3.1f);
        Assert.False(_guide.notClickText.ActiveSelf);

        for (int i = 0; i < 20; i++) TapTree();
        _w.Host.Tap(other);
        Assert.True(_guide.notClickText.ActiveSelf);
        Assert.Equal("Please follow the guide of operation", Hint);
    }

    /// <summary>
    /// Taps beyond the goal still pay: 22 of them make 15.50, and leaving takes 15, so 0.50
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(20, "0.00")]
    [InlineData(22, "0.50")]
    public void Leaving_pays_the_15_back_and_enters_the_game(int taps, string left)
    {
        for (int i = 0; i < taps; i++) TapTree();
        _w.Host.Tap(_guide.addNewNode!.GameObject);
        Assert.True(_guide.LevelUpBtn!.GameObject.ActiveSelf);
        _w.Host.Tap(_guide.LevelUpBtn.GameObject);
        Assert.True(_guide.lastOne!.ActiveSelf);
        var start = _guide.lastOne.GetChild(0);
        // Press and release are sent separately so that the direct call below falls before the
        // next frame.
        _w.Host.PointerDown(start.Transform.WorldRect.Center);
        _w.Host.Step();
        _w.Host.PointerUp(start.Transform.WorldRect.Center);
        // The 15 may be taken once only; a second deduction would push the balance below zero.
        _guide.ToGameScene(); // a second press in the same frame
        _w.Host.StepFrames(2);

        Assert.Equal(nameof(GameScene), _w.SceneName);
        Assert.Equal(left, _w.Data.playerCurMoney.curValue);
    }

    [Fact]
    public void The_final_step_asks_for_the_FreePP_reward_first()
    {
        var requests = new RecordingRequests(open: true);
        // Must be replaced before the final step, so that the request reaches the recorder.
        _guide.curPPKCtrl = requests;
        for (int i = 0; i < 20; i++) TapTree();
        // Calls the step directly instead of tapping its button, since only the order of steps
        // matters here.
        _guide.ToGenNewNode();
        _guide.ToGameScene();
        Assert.Equal(["FreePP"], requests.Asked);
    }
}
