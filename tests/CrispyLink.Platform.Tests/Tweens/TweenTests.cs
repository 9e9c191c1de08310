/*
 * Checks the tween engine frame by frame: easing, delays, loops, direction, paths, sequences and
 * what happens at kill, completion or error. Setup gives a host, a live object and the runner of
 * its engine; a test creates tweens through the runner or the transform shortcuts, advances time
 * with host.Step and compares the value with one worked out by hand. Steps are mostly 0.25 s,
 * which a float holds exactly, so frames fall precisely on the ends of delays, loops and segments.
 * Tweens made between frames use the whole of the next step. AssertNear compares positions on
 * paths.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Platform.Tests.Tweens;

public class TweenTests
{
    private const float Tol = 1e-4f;

    /// <summary>A host with one live object; frames of 0.25 s keep the clock exact.</summary>
    private static (HeadlessHost Host, ScreenObject Obj, TweenRunner Runner) Setup()
    {
        var host = TestHosts.Headless();
        var obj = host.LoadSingleScreen(s => s.Create("Holder"));
        return (host, obj, TweenRunner.Of(host.Engine));
    }

    /// <summary>
    /// The four OutBounce times each fall in a different arc of the curve. The In form mirrors the
    /// Out form: InBounce at 0.5 is 1 - 0.765625 = 0.234375, and InOutBounce at 0.25 is half of
    /// that, 0.1171875. The Back and Elastic curves may leave the range 0 to 1, so values below 0
    /// or above 1 are right there.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.98453125f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Easing_curves_give_the_textbook_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tol);
        // Both ends are compared without tolerance, so a finished tween lands exactly on its end
        // value with any of these curves.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    public void A_tween_shows_its_eased_value_at_each_frame_time(Ease ease)
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float v = 2f;
        // From 2 to 6 in 1 s, so each frame must show 2 plus 4 times the eased progress; starting
        // away from 0 shows that the start value is added in.
        runner.To(() => v, x => v = x, 6f, 1f).SetEase(ease);
        foreach (float time in new[] { 0.25f, 0.5f, 0.75f })
        {
            host.Step(0.25f);
            Assert.Equal(2f + 4f * Easing.Evaluate(ease, time), v, Tol);
        }
        host.Step(0.25f);
        Assert.Equal(6f, v, Tol);
    }

    [Fact]
    public void A_tween_completes_once_and_is_dropped_by_the_runner()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float v = 0;
        int completed = 0;
        var tween = runner.To(() => v, x => v = x, 10f, 2f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(2.5f, v, Tol);
        Assert.True(tween.IsPlaying);
        // Ten frames make 2.5 s for a 2 s tween, so it runs on past its end; the completion
        // callback must still have come only once.
        for (int i = 0; i < 8; i++) host.Step(0.25f);
        Assert.Equal(10f, v, Tol);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive); // killed on completion by default
        // The runner gets one more frame to drop the killed tween before its count is read.
        host.Step(0.25f);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float v = 0;
        // The getter is read when the delay ends, not when the tween is made, so a change to v in
        // between moves the start.
        runner.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(0.25f);
        Assert.Equal(0f, v);
        v = 5f; // changed during the delay: the tween starts from here
        host.Step(0.25f); // delay over, progress 0
        Assert.Equal(5f, v, Tol);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(3f, v, Tol); // halfway from 5 to 1
    }

    /// <summary>
    /// Each cycle lasts 1 s from 0 to 1. Restart begins again at 0: at 2.5 s it is halfway through
    /// the third cycle. Yoyo turns round in each second cycle: at 1.25 s it is a quarter of the way
    /// back, at 0.75, and two cycles end on 0. With -1 there is no end; 7.25 s is in the eighth
    /// cycle, which runs backwards, so the value is again 0.75.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 1.25f, 0.25f, false)]
    [InlineData(3, LoopType.Restart, 2.5f, 0.5f, false)]
    [InlineData(3, LoopType.Restart, 3.25f, 1f, true)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f, false)]
    [InlineData(2, LoopType.Yoyo, 2.25f, 0f, true)]
    [InlineData(3, LoopType.Yoyo, 2.5f, 0.5f, false)]
    [InlineData(-1, LoopType.Yoyo, 7.25f, 0.75f, false)]
    [InlineData(-1, LoopType.Restart, 100.5f, 0.5f, false)]
    public void Loops_restart_or_go_back_and_forth(int loops, LoopType type, float at, float expected, bool complete)
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float v = 0;
        var tween = runner.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        // The small margin keeps rounding in t from adding a frame beyond the wanted time.
        for (float t = 0; t < at - 1e-4f; t += 0.25f) host.Step(0.25f);
        Assert.Equal(expected, v, Tol);
        Assert.Equal(complete, tween.IsComplete);
    }

    [Fact]
    public void Playing_backwards_from_the_midpoint_returns_smoothly_in_half_the_time()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float v = 0;
        int rewound = 0;
        // Without SetAutoKill(false) a tween is killed when it completes; here it has to stay
        // usable for several runs in both directions.
        var tween = runner.To(() => v, x => v = x, 1f, 2f).SetEase(Ease.Linear).SetAutoKill(false).OnRewind(() => rewound++);
        for (int i = 0; i < 4; i++) host.Step(0.25f);
        Assert.Equal(0.5f, v, Tol);

        tween.PlayBackwards();
        // A frame is 0.25 s of 2 s, or 0.125, in both directions. Four frames brought the value to
        // 0.5, so four bring it back to 0.
        host.Step(0.25f);
        Assert.Equal(0.375f, v, Tol); // no jump: it goes back from where it was
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(0f, v, Tol);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, rewound);
        // At the start the tween has stopped by itself, so a further frame leaves the value at 0.
        host.Step(0.25f);
        Assert.Equal(0f, v, Tol);

        tween.PlayForward();
        host.Step(0.25f);
        Assert.Equal(0.125f, v, Tol);
    }

    [Fact]
    public void Restart_replays_from_the_start_with_its_delay_and_Rewind_jumps_back_and_pauses()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float v = 0;
        // Delay and length together take 0.75 s, so four frames go past the end.
        var tween = runner.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).SetDelay(0.25f);
        for (int i = 0; i < 4; i++) host.Step(0.25f);
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, v, Tol);

        tween.Restart();
        Assert.Equal(0f, v, Tol); // start value at once
        host.Step(0.25f);          // the delay again
        Assert.Equal(0f, v, Tol);
        // With the delay used up, 0.25 s of 0.5 s gives 0.5.
        host.Step(0.25f);
        Assert.Equal(0.5f, v, Tol);

        tween.Rewind();
        Assert.Equal(0f, v, Tol);
        // Unlike Restart, Rewind leaves the tween paused, so a frame changes nothing.
        host.Step(0.25f);
        Assert.Equal(0f, v, Tol);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Kill_leaves_the_value_and_calls_nothing_more_and_Complete_jumps_to_the_end()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float a = 0, b = 0;
        int completed = 0;
        // Both tweens raise the same counter, so the 1 below can only come from Complete on tb;
        // Kill on ta must not report completion.
        var ta = runner.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var tb = runner.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.Step(0.25f);
        ta.Kill();
        tb.Complete();
        // The end value and the callback come inside Complete, without a frame.
        Assert.Equal(1f, b);
        Assert.Equal(1, completed);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(0.25f, a, Tol);
        Assert.False(ta.IsActive);
        Assert.Equal(1, completed);
        ta.Restart(); // a killed tween ignores every call
        host.Step(0.25f);
        Assert.Equal(0.25f, a, Tol);
    }

    [Fact]
    public void Destroying_the_target_object_kills_its_tweens()
    {
        var (host, obj, _) = Setup();
        using var _h = host;
        var child = obj.CreateChild("Moving");
        // The tween is made through the child's transform, which ties it to the child; nobody
        // kills it by hand.
        var tween = child.Transform.MoveTo(new Vector3(10, 0, 0), 1f);
        host.Step(0.25f);
        Assert.True(child.Transform.Position.X > 0);
        host.Engine.Destroy(child);
        host.Step(0.25f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, TweenRunner.Of(host.Engine).Count);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_while_unscaled_ones_run_on()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float scaled = 0, unscaled = 0;
        // Identical tweens apart from SetUnscaled. With the time scale at 0 only the unscaled one
        // moves on, to 0.75 after three frames.
        runner.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        runner.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        host.Step(0.25f);
        host.Engine.Clock.TimeScale = 0f;
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(0.25f, scaled, Tol);
        Assert.Equal(0.75f, unscaled, Tol);
        host.Engine.Clock.TimeScale = 1f;
        host.Step(0.25f);
        // The scaled tween goes on from 0.25 and does not catch up on the time it stood still.
        Assert.Equal(0.5f, scaled, Tol);
    }

    [Fact]
    public void Transform_shortcuts_move_scale_and_rotate_in_the_right_space()
    {
        var (host, obj, _) = Setup();
        using var _h = host;
        // The parent sits at x = 100, so world and local positions differ. MoveTo takes a world
        // position: halfway to 104 is 102 in the world and 2 inside the parent.
        obj.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = obj.CreateChild("Child");
        child.Transform.MoveTo(new Vector3(104, 4, 0), 1f).SetEase(Ease.Linear);
        child.Transform.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        child.Transform.RotateTo(90f, 1f).SetEase(Ease.Linear);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(new Vector3(102, 2, 0), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 0), child.Transform.LocalPosition);
        // Scale runs from 1 to 3 and rotation from 0 to 90 degrees, so halfway they are at 2 and
        // 45.
        Assert.Equal(2f, child.Transform.LocalScale.X, Tol);
        Assert.Equal(45f, child.Transform.LocalRotation, Tol);
        // KillTweens returns how many it stopped: the move, the scale and the rotation.
        Assert.Equal(3, child.Transform.KillTweens());
    }

    [Fact]
    public void A_linear_path_runs_at_constant_speed_or_in_equal_time_per_segment()
    {
        var (host, obj, _) = Setup();
        using var _h = host;
        var points = new[] { new Vector3(1, 0, 0), new Vector3(1, 2, 0) }; // from (0,0): lengths 1 and 2
        var even = obj.CreateChild("Even");
        // The same path twice. At constant speed half the time covers half of the 3 units: 1 along
        // x, then 0.5 up. With equal time for each segment, half the time ends exactly at the
        // first waypoint, although the second segment is twice as long.
        var constant = obj.Transform.FollowPath(points, 1f).SetEase(Ease.Linear);
        var perSegment = even.Transform.FollowPath(points, 1f).SetEase(Ease.Linear).SetConstantSpeed(false);
        host.Step(0.25f);
        host.Step(0.25f);
        AssertNear(new Vector3(1, 0.5f, 0), obj.Transform.Position);   // 1.5 of 3 units
        AssertNear(new Vector3(1, 0, 0), even.Transform.Position);     // end of the first of two segments
        Assert.Equal(3f, constant.PathLength, Tol);
        host.Step(0.25f);
        host.Step(0.25f);
        AssertNear(new Vector3(1, 2, 0), obj.Transform.Position);
        // Asks the path itself for its end point, so the check does not depend on the moved
        // object.
        AssertNear(new Vector3(1, 2, 0), perSegment.PositionAt(1f));
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_waypoints_on_a_curve()
    {
        var (host, obj, _) = Setup();
        using var _h = host;
        var points = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        // Equal time for each segment puts the middle waypoint at exactly half the time, which the
        // check below needs; at constant speed the time would depend on the measured length.
        var path = obj.Transform.FollowPath(points, 1f, PathType.CatmullRom).SetEase(Ease.Linear).SetConstantSpeed(false);
        host.Step(0.25f);
        var quarter = obj.Transform.Position;
        host.Step(0.25f);
        AssertNear(new Vector3(1, 1, 0), obj.Transform.Position); // the middle waypoint is on the curve
        // Between the points the curve bulges beyond the straight chord from (0,0) to (1,1).
        Assert.True(quarter.Y > quarter.X + 0.01f, $"expected a curve, got {quarter}");
        host.Step(0.5f / 2);
        host.Step(0.5f / 2);
        AssertNear(new Vector3(2, 0, 0), obj.Transform.Position);
        // The straight line through the three points is 2 times the square root of 2 long, about
        // 2.83, and a curve through them has to be longer.
        Assert.True(path.PathLength > 2 * MathF.Sqrt(2));
    }

    [Fact]
    public void A_path_loops_without_end_from_its_first_point()
    {
        var (host, obj, _) = Setup();
        using var _h = host;
        // The first waypoint is where the object already stands, so the first segment has no
        // length. The other two are 1 unit each, 2 units in 4 s.
        var centres = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) };
        obj.Transform.Position = centres[0];
        obj.Transform.FollowPath(centres, 4f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(-1);
        host.Step(0.25f);
        host.Step(0.25f);
        AssertNear(centres[0], obj.Transform.Position);
        // Sixteen frames of 0.25 s are one 4 s loop; the delay is not repeated. Eight more cover 1
        // of the 2 units and end on the second point.
        for (int i = 0; i < 16 + 8; i++) host.Step(0.25f); // one full loop, then half of the next
        AssertNear(centres[1], obj.Transform.Position);
    }

    [Fact]
    public void A_sequence_places_tweens_one_after_another_joined_and_inserted_with_callbacks()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float x = 0, y = 0, z = 0;
        var calls = new List<string>();
        // The resulting timeline: x goes to 1 from 0 to 1 s and on to 3 from 1 to 2 s. Join starts
        // y together with the last appended tween, at 1 s. Insert places z at 0.5 s, and its own
        // delay moves the start to 0.75 s. The interval lasts until 2.5 s, where "end" is called;
        // "half" is called at 0.5 s.
        var seq = runner.Sequence()
            .Append(runner.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(runner.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear))
            .Join(runner.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, runner.To(() => z, v => z = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("end"))
            .InsertCallback(0.5f, () => calls.Add("half"))
            .OnComplete(() => calls.Add("complete"));
        // 1 + 1 + 0.5 s; the inserted tween ends at 1.25 s and adds nothing.
        Assert.Equal(2.5f, seq.Duration, Tol);
        Assert.Equal(1, runner.Count); // the nested tweens belong to the sequence

        host.Step(0.25f);
        Assert.Empty(calls);
        host.Step(0.25f);
        Assert.Equal((0.5f, 0f, 0f), (x, y, z));
        Assert.Equal(new[] { "half" }, calls);
        host.Step(0.25f);
        Assert.Equal(0f, z, Tol); // inserted at 0.5 with a delay of 0.25
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        // The time is now 1.5 s: x is halfway from 1 to 3, y halfway through its run, and z has
        // been finished since 1.25 s.
        Assert.Equal(2f, x, Tol);  // the second move started from where the first ended
        Assert.Equal(0.5f, y, Tol);
        Assert.Equal(1f, z, Tol);
        // Three frames reach 2.25 s, just before "end" is due at 2.5 s.
        for (int i = 0; i < 3; i++) host.Step(0.25f);
        Assert.Equal(new[] { "half" }, calls);
        host.Step(0.25f);
        Assert.Equal((3f, 1f), (x, y));
        // "end" and the completion fall in the same frame; the callback on the timeline must come
        // first.
        Assert.Equal(new[] { "half", "end", "complete" }, calls);
    }

    [Fact]
    public void A_sequence_played_backwards_restores_the_start_values_in_reverse_order()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float x = 0;
        // Both tweens write the same x, so going back works only if the second hands over at its
        // start value of 1 before the first takes x on to 0.
        var seq = runner.Sequence()
            .Append(runner.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(runner.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        // Six frames reach 1.5 s, where x is 2. Two frames back are at 1 s with x = 1, and the
        // third is inside the first tween at 0.75.
        for (int i = 0; i < 6; i++) host.Step(0.25f);
        Assert.Equal(2f, x, Tol);
        seq.PlayBackwards();
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(1f, x, Tol);
        host.Step(0.25f);
        Assert.Equal(0.75f, x, Tol);
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(0f, x, Tol);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void A_looping_sequence_resets_its_tweens_at_each_restart()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        float x = 0;
        runner.Sequence()
            .Append(runner.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(runner.To(() => x, v => x = v, 2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        // One cycle lasts 1 s, so five frames end 0.25 s into the second. The value 0.5 comes out
        // only if the first tween runs again from 0, not from the 2 on which the first cycle
        // ended.
        for (int i = 0; i < 5; i++) host.Step(0.25f);
        Assert.Equal(0.5f, x, Tol); // 0.25 s into the second cycle
    }

    [Fact]
    public void Sequence_callbacks_at_the_start_run_again_on_restart_and_on_every_loop()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        int starts = 0;
        // The callback lies at time 0 of a 0.5 s cycle. SetAutoKill(false) is needed because the
        // sequence completes before Restart is called, and a killed tween would ignore that call.
        var seq = runner.Sequence().AppendCallback(() => starts++).AppendInterval(0.5f).SetLoops(2).SetAutoKill(false);
        host.Step(0.25f);
        Assert.Equal(1, starts);
        host.Step(0.25f);
        // At 0.5 s the time is exactly on the border between cycles; the count is read one frame
        // later, clearly inside the second.
        host.Step(0.25f);
        Assert.Equal(2, starts); // the second cycle
        host.Step(0.25f);
        Assert.True(seq.IsComplete);
        seq.Restart();
        host.Step(0.25f);
        Assert.Equal(3, starts);
    }

    [Fact]
    public void Stepping_running_tweens_allocates_nothing()
    {
        var (host, obj, runner) = Setup();
        using var _h = host;
        var values = new float[50];
        for (int i = 0; i < values.Length; i++)
        {
            // Each pair of lambdas needs its own copy of the index. Sharing i would leave them all
            // with its final value of 50, outside the array.
            int k = i;
            runner.To(() => values[k], v => values[k] = v, 1f, 100f).SetLoops(-1, LoopType.Yoyo);
        }
        // The path and the sequence loop without end like the tweens above, so nothing completes
        // or leaves the runner while memory is being counted.
        obj.Transform.FollowPath(new[] { Vector3.One, Vector3.UnitX }, 5f, PathType.CatmullRom).SetLoops(-1);
        runner.Sequence().Append(obj.Transform.ScaleTo(2, 1f)).AppendInterval(1).SetLoops(-1);
        host.Step(0.25f);
        var clock = host.Engine.Clock;
        // The first rounds may still allocate, for example while code is compiled or lists grow,
        // so they run before the count is taken. Clock and runner are stepped directly, which
        // keeps other work of a host frame out of the measurement.
        for (int i = 0; i < 10; i++) { clock.Advance(1 / 60f); runner.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { clock.Advance(1 / 60f); runner.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_its_tween_stopped()
    {
        var (host, _, runner) = Setup();
        using var _h = host;
        using var capture = host.Services.Log.Capture();
        // The exception must not escape from Step. The second frame shows that the tween was
        // stopped by the first error: a tween still running would log "boom" again.
        var tween = runner.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.False(tween.IsActive);
        Assert.Single(capture.Entries, e => e.Message.Contains("boom"));
    }

    /// <summary>
    /// Compares by distance, with a wider tolerance than Tol, since positions on a path are the
    /// result of longer calculations.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
