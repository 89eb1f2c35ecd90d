/*
 * Checks the match sound library by measuring sample data instead of listening: loudness, length,
 * quiet endings and loop seams. The clips come from its Ui, Ball, Paddle and Toast groups. The
 * last test builds the full game scene and checks that the toast overlays were given the matching
 * clips.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public class SoundLibraryTests
{
    /// <summary>
    /// Largest absolute sample, so negative swings count as much as positive ones.
    /// </summary>
    private static float Peak(AudioClip clip) => clip.Samples.Max(MathF.Abs);

    [Fact]
    public void Every_clip_is_there_audible_and_never_clips()
    {
        var all = MatchSoundLibrary.Ui.All.Concat(MatchSoundLibrary.Ball.All).Concat(MatchSoundLibrary.Paddle.All)
            .Concat(MatchSoundLibrary.Toast.All).ToList();
        // Adding or removing a clip means changing both counts. The second one fails when two
        // clips share a name, even if the total is right.
        Assert.Equal(23, all.Count);
        Assert.Equal(23, all.Select(c => c.Name).Distinct().Count());
        Assert.All(all, c => Assert.True(Peak(c) is > 0.1f and < 0.999f, $"{c.Name} peaks at {Peak(c)}"));
    }

    [Fact]
    public void Clicks_are_short_stingers_long_and_one_shots_end_in_silence()
    {
        var ui = MatchSoundLibrary.Ui;
        Assert.True(ui.ButtonClick.Length <= 0.05f);
        Assert.True(ui.ToggleClick.Length <= 0.08f);
        Assert.InRange(ui.VictoryStinger.Length, 0.5f, 1.5f);
        Assert.InRange(ui.DefeatStinger.Length, 0.5f, 1.5f);
        // An ending near zero avoids an audible click when playback stops. The limit looks at the
        // final sample alone, not at a fade before it.
        foreach (var clip in new[] { ui.ButtonClick, ui.PanelOpen, ui.MatchFoundClash, MatchSoundLibrary.Paddle.CapHit, MatchSoundLibrary.Ball.Fallout }
            .Concat(MatchSoundLibrary.Toast.All))
        {
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, clip.Name);
        }
    }

    [Fact]
    public void Loops_meet_at_their_ends()
    {
        foreach (var loop in new[] { MatchSoundLibrary.Ui.SliderHumLoop, MatchSoundLibrary.Ball.TravelLoop, MatchSoundLibrary.Paddle.HumLoop })
        {
            var s = loop.Samples;
            // The step across the seam is no bigger than the largest step inside the clip.
            var maxStep = 0f;
            // Starts at 1 because each step is measured against the sample before it.
            for (var i = 1; i < s.Length; i++)
            {
                maxStep = Math.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            }

            // The jump from last sample back to first may exceed the largest inner step by one
            // percent, which leaves room for rounding.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f, loop.Name);
            Assert.True(loop.Length >= 0.3f, loop.Name);
        }
    }

    [Fact]
    public void The_post_match_toasts_have_their_sounds()
    {
        // Built with headless off, and searched with inactive objects included, since an overlay
        // may be switched off until it has something to show.
        var scene = GameSceneBuilder.Build(headless: false);
        var mission = scene.FindObjectOfType<VaskKrevlin.Game.Screens.MissionProgressOverlayController>(includeInactive: true)!;
        var currency = scene.FindObjectOfType<VaskKrevlin.Game.Screens.MatchCurrencyGainOverlayController>(includeInactive: true)!;
        var toast = MatchSoundLibrary.Toast;
        Assert.NotNull(mission.audioSource);
        // Compared in playing order, so two swapped clips fail even though both are present.
        Assert.Equal(new[] { toast.SlideInSwoosh, toast.ProgressHum, toast.Completion, toast.SlideOutSwoosh },
            new[] { mission.slideInSwooshClip, mission.progressHumClip, mission.completionClip, mission.slideOutSwooshClip });
        Assert.NotNull(currency.audioSource);
        Assert.Same(toast.GainComplete, currency.gainCompleteClip);
    }
}
