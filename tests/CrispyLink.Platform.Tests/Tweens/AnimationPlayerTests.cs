/*
 * Exercises AnimationPlayer, which plays named states on a screen object, and TweenAnimation,
 * which plays one tween by itself. The first tests share Setup, where a header component asks for
 * a state in each frame's Update, so the player must tell a repeated request from a new one. A
 * state requested in Update starts in that frame with progress 0, so the expected values count
 * time from the following frame. The last two tests build their own object and read its scale.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Platform.Tests.Tweens;

public class AnimationPlayerTests
{
    private const float Tol = 1e-4f;

    /// <summary>A group opacity stand-in.</summary>
    private sealed class Fader : Component, IHasAlpha
    {
        public float Alpha { get; set; }
    }

    /// <summary>Plays "FadeOn" or "FadeOff" every frame, as a header component does.</summary>
    private sealed class Header : Component
    {
        /// <summary>
        /// Set by a test between frames; the next Update turns it into a state request.
        /// </summary>
        public bool Active;
        public AnimationPlayer Player = null!;

        protected override void Update() => Player.Play(Active ? "FadeOn" : "FadeOff");
    }

    /// <summary>
    /// Both states drive the same fader for 0.3 s, one towards 1 and one towards 0. Alpha begins at
    /// 0, so FadeOn covers the full range. The header is added last because it needs the player.
    /// </summary>
    private static (HeadlessHost Host, Fader Fader, AnimationPlayer Player, Header Header) Setup()
    {
        var host = TestHosts.Headless();
        Fader fader = null!;
        AnimationPlayer player = null!;
        Header header = null!;
        host.LoadSingleScreen(s =>
        {
            var obj = s.Create("Header");
            fader = obj.AddComponent<Fader>();
            player = obj.AddComponent<AnimationPlayer>();
            player.AddFade("FadeOn", fader, 1f, 0.3f).AddFade("FadeOff", fader, 0f, 0.3f);
            header = obj.AddComponent(new Header { Player = player });
        });
        return (host, fader, player, header);
    }

    [Fact]
    public void Playing_the_current_state_every_frame_neither_restarts_it_nor_replays_it_when_finished()
    {
        var (host, fader, player, header) = Setup();
        using var _h = host;
        header.Active = true;
        host.Step(0.05f); // the header asks for FadeOn in this frame's Update: it starts here
        var tween = player.CurrentTween;
        Assert.Equal("FadeOn", player.CurrentState);
        Assert.Equal(0f, fader.Alpha, Tol);
        for (int i = 0; i < 3; i++) host.Step(0.05f);
        Assert.Same(tween, player.CurrentTween);
        Assert.Equal(0.5f, fader.Alpha, Tol); // 0.15 s of 0.3 s from 0
        // Nine frames after the start make 0.45 s, well past the 0.3 s length, while the header
        // keeps asking for FadeOn.
        for (int i = 0; i < 6; i++) host.Step(0.05f);
        Assert.Equal(1f, fader.Alpha, Tol);
        Assert.True(player.IsFinished);
        fader.Alpha = 0.9f; // someone else touched it: a finished state is not played again
        host.Step(0.05f);
        Assert.Equal(0.9f, fader.Alpha, Tol);
        Assert.Same(tween, player.CurrentTween);
    }

    [Fact]
    public void Switching_state_mid_way_continues_from_the_current_value()
    {
        var (host, fader, player, header) = Setup();
        using var _h = host;
        header.Active = true;
        // The first of the four frames only starts the fade; the other three give 0.15 s of 0.3 s,
        // which is 0.5.
        for (int i = 0; i < 4; i++) host.Step(0.05f);
        Assert.Equal(0.5f, fader.Alpha, Tol);
        header.Active = false;
        host.Step(0.05f); // FadeOff starts in this frame, from 0.5
        Assert.Equal("FadeOff", player.CurrentState);
        Assert.Equal(0.5f, fader.Alpha, Tol);
        // The way back takes the full 0.3 s although it covers only half the range: after 0.15 s
        // alpha is halfway from 0.5 to 0, at 0.25.
        host.Step(0.15f);
        Assert.Equal(0.25f, fader.Alpha, Tol);
        host.Step(0.15f);
        Assert.Equal(0f, fader.Alpha, Tol);
        Assert.True(player.IsFinished);
    }

    [Fact]
    public void Speed_scales_the_state_and_an_unknown_state_is_reported_once()
    {
        var (host, fader, player, header) = Setup();
        using var _h = host;
        using var log = host.Services.Log.Capture();
        player.Speed = 2f;
        header.Active = true;
        host.Step(0.05f);
        // At double speed 0.075 s counts as 0.15 s, half of the fade.
        host.Step(0.075f);
        Assert.Equal(0.5f, fader.Alpha, Tol);
        player.Play("Missing");
        player.Play("Missing");
        // The second request for the same missing state adds no further warning, which matters for
        // callers that ask every frame. The state that was playing stays current.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Missing\""));
        Assert.Equal("FadeOn", player.CurrentState);
    }

    [Fact]
    public void Hiding_the_player_forgets_its_state()
    {
        var (host, _, player, header) = Setup();
        using var _h = host;
        header.Active = true;
        host.Step(0.05f);
        var tween = player.CurrentTween!;
        // The state is dropped and its tween killed inside SetActive, before any further frame.
        player.ScreenObject.SetActive(false);
        Assert.Null(player.CurrentState);
        Assert.False(tween.IsActive);
        // The header sits on the same object and asks again once it is active, which is why FadeOn
        // comes back in the next frame.
        player.ScreenObject.SetActive(true);
        host.Step(0.05f);
        Assert.Equal("FadeOn", player.CurrentState);
    }

    [Fact]
    public void A_reusable_state_tween_restarts_from_its_start()
    {
        using var host = TestHosts.Headless();
        var obj = host.LoadSingleScreen(s => s.Create("Pop"));
        var player = obj.AddComponent<AnimationPlayer>();
        // From fixes the start at scale 1, so each replay covers 1 to 2 wherever the last one
        // ended.
        var pop = obj.Transform.ScaleTo(2f, 0.5f).From(Vector3.One).SetEase(Ease.Linear);
        player.AddState("Pop", pop);
        host.Step(0.25f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, Tol); // paused until played
        // Play is called between frames here, so the whole next step counts: 0.25 s of 0.5 s gives
        // 1.5.
        player.Play("Pop");
        host.Step(0.25f);
        Assert.Equal(1.5f, obj.Transform.LocalScale.X, Tol);
        // Replay writes the start value at once, without waiting for a frame.
        player.Replay("Pop");
        Assert.Equal(1f, obj.Transform.LocalScale.X, Tol);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(2f, obj.Transform.LocalScale.X, Tol);
        Assert.True(pop.IsActive); // kept for the next time
    }

    [Fact]
    public void A_tween_animation_plays_on_start_backwards_on_request_and_restarts_with_a_new_delay()
    {
        using var host = TestHosts.Headless();
        TweenAnimation anim = null!;
        var obj = host.LoadSingleScreen(s =>
        {
            var o = s.Create("Button");
            anim = o.AddComponent(new TweenAnimation
            {
                Create = a => a.Transform.ScaleTo(1f, 0.5f).From(Vector3.Zero).SetEase(Ease.Linear),
            });
        });
        // The length can be read before the first frame has run.
        Assert.Equal(0.5f, anim.Duration);
        host.Step(0.25f); // starts in this frame
        host.Step(0.25f);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, Tol);
        // Turns round at 0.5 and goes back at the same pace: 0.125 s is a quarter of the 0.5 s
        // length, so the scale falls to 0.25.
        anim.PlayBackwards();
        host.Step(0.125f);
        Assert.Equal(0.25f, obj.Transform.LocalScale.X, Tol);
        host.Step(0.125f);
        Assert.Equal(0f, obj.Transform.LocalScale.X, Tol);

        // The new delay counts from Restart on. The first 0.25 s is used up by it, and the next is
        // half of the tween.
        anim.Delay = 0.25f;
        anim.Restart();
        host.Step(0.25f);
        Assert.Equal(0f, obj.Transform.LocalScale.X, Tol);
        host.Step(0.25f);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, Tol);
    }
}
