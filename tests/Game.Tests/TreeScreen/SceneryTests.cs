/*
 * Watches the scenery of a loaded tree screen over simulated time. Each test builds a ScreenWorld,
 * finds the scenery by object name, steps the host by frames or seconds and checks position,
 * visibility, alpha or scale. Only the sun test steers the screen, by paging down through
 * GameCtrl; the others just let time pass.
 */
using System.Numerics;
using Engine;
using MoneyTree.TreeScreen;

namespace Game.Tests.TreeScreen;

/// <summary>The screen at rest: clouds drift and come back round, birds cross and go, the sun leaves the night pages, coins glint.</summary>
public sealed class SceneryTests
{
    [Fact]
    public void Clouds_drift_at_two_speeds_and_come_back_in_from_the_other_side()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var clouds = GameObject.Find("bgImage1")!.GetComponentsInChildren<Drift>();
        Assert.True(clouds.Select(c => c.speed).Distinct().Count() >= 2);
        var cloud = clouds[0];
        var start = cloud.Transform.AnchoredPosition;
        w.Host.StepSeconds(1f);
        // Speed is in units per second, so one second should move the cloud by about its speed; a
        // speed of 20 may give 18 to 22.
        Assert.InRange(cloud.Transform.AnchoredPosition.X - start.X, cloud.speed * 0.9f, cloud.speed * 1.1f);
        Assert.Equal(start.Y, cloud.Transform.AnchoredPosition.Y);
        // Put one unit short of the edge, the cloud crosses it within the next half second, and
        // the test need not wait for a full drift.
        cloud.Transform.AnchoredPosition = new Vector2(cloud.halfWidth - 1, start.Y);
        w.Host.StepSeconds(0.5f);
        Assert.True(cloud.Transform.AnchoredPosition.X < 0, "past the edge it starts again on the other side");
    }

    [Fact]
    public void A_flock_crosses_now_and_then_and_hides_between_crossings()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var birds = GameObject.Find("Birds")!.GetComponent<Birds>()!;
        bool sawFlying = false, hidWhileWaiting = true;
        // Birds are checked in the frames when Flying is false; one active bird in any such frame
        // fails the test for good.
        for (int f = 0; f < 60 * 40; f++)
        {
            w.Host.Step();
            if (birds.Flying) sawFlying = true;
            else if (birds.birds.Any(b => b.GameObject.ActiveSelf)) hidWhileWaiting = false;
        }
        Assert.True(sawFlying);
        Assert.True(hidWhileWaiting);
    }

    [Fact]
    public void The_sun_fades_out_on_the_night_pages_and_back_in_below()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 30));
        w.Host.StepSeconds(1f);
        var sun = GameObject.Find("SunGroup")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(5, w.Ctrl.curShowPanelIndex);
        Assert.Equal(0f, sun.Alpha);
        // Four pages down lead from page 5 to page 1, with 0.4 seconds for each move.
        for (int i = 0; i < 4; i++)
        {
            w.Ctrl.TreeToDown();
            w.Host.StepSeconds(0.4f);
        }
        Assert.Equal(1, w.Ctrl.curShowPanelIndex);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1f, sun.Alpha);
    }

    [Fact]
    public void Coins_glint_now_and_then_and_the_glint_goes_away()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var glint = GameObject.Find("Balance")!.GetComponentInChildren<Glint>()!;
        float biggest = 0;
        int hiddenFrames = 0;
        for (int f = 0; f < 60 * 8; f++)
        {
            w.Host.Step();
            float s = glint.star!.Transform.LocalScale.X;
            biggest = Math.Max(biggest, s);
            // Only a scale of exactly zero counts as hidden. Of the 480 frames, more than 240 must
            // be so.
            if (s == 0) hiddenFrames++;
        }
        Assert.True(biggest > 0.9f, "the glint flares");
        Assert.True(hiddenFrames > 60 * 4, "and is gone most of the time");
    }
}
