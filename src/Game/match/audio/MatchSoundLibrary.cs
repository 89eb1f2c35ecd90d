/*
 * Generates sound effects in code and keeps them in four groups, each built as a whole when its
 * property is first read and then shared by later readers. The Build methods layer AudioSynth
 * sweeps and functions with the private helpers: Click for ticks, Arpeggio for note runs,
 * HarmonicLoop and BuzzLoop for repeating tones. The two loop helpers fill their sample arrays
 * themselves, because the wave has to meet its own start at the end of the buffer. Frequencies are
 * in hertz and times in seconds.
 */
using VaskKrevlin.Engine.Audio;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The game's sound effects, synthesised once on first use: eleven interface clips, three ball clips, four
/// Warden clips and the five sounds of the post-match toasts. One-shots are short and enveloped; loops hold whole cycles so they repeat without a click and
/// can be pitched.
/// </summary>
public static class MatchSoundLibrary
{
    private const int Rate = AudioSynth.DefaultSampleRate;

    /// <summary>
    /// Lazy runs each builder once even when several threads ask at the same time. It also
    /// remembers an exception from the builder and throws it again on later reads, so a failed
    /// group is not retried.
    /// </summary>
    private static readonly Lazy<UiClips> ui = new(BuildUi);
    private static readonly Lazy<BallClips> ball = new(BuildBall);
    private static readonly Lazy<PaddleClips> paddle = new(BuildPaddle);
    private static readonly Lazy<ToastClips> toast = new(BuildToast);

    public static UiClips Ui => ui.Value;

    public static BallClips Ball => ball.Value;

    public static PaddleClips Paddle => paddle.Value;

    public static ToastClips Toast => toast.Value;

    public sealed record UiClips(
        AudioClip ButtonClick, AudioClip ToggleClick, AudioClip PanelOpen, AudioClip PanelClose,
        AudioClip MatchmakingBegin, AudioClip MatchmakingCancel, AudioClip MatchFoundClash, AudioClip MatchmakingExit,
        AudioClip VictoryStinger, AudioClip DefeatStinger, AudioClip SliderHumLoop)
    {
        /// <summary>
        /// This list is written out by hand; a clip added to the record must be added here too, or
        /// code that walks All will miss it.
        /// </summary>
        public IEnumerable<AudioClip> All =>
        [
            ButtonClick, ToggleClick, PanelOpen, PanelClose, MatchmakingBegin, MatchmakingCancel, MatchFoundClash,
            MatchmakingExit, VictoryStinger, DefeatStinger, SliderHumLoop,
        ];
    }

    public sealed record BallClips(AudioClip TravelLoop, AudioClip WallCollision, AudioClip Fallout)
    {
        public IEnumerable<AudioClip> All => [TravelLoop, WallCollision, Fallout];
    }

    public sealed record PaddleClips(AudioClip HumLoop, AudioClip BeamHit, AudioClip CapHit, AudioClip Launch)
    {
        public IEnumerable<AudioClip> All => [HumLoop, BeamHit, CapHit, Launch];
    }

    /// <summary>The mission toast's slide in, progress hum, completion and slide out; the currency toast's count done.</summary>
    public sealed record ToastClips(AudioClip SlideInSwoosh, AudioClip ProgressHum, AudioClip Completion, AudioClip SlideOutSwoosh, AudioClip GainComplete)
    {
        public IEnumerable<AudioClip> All => [SlideInSwoosh, ProgressHum, Completion, SlideOutSwoosh, GainComplete];
    }

    /// <summary>
    /// The second value of each Mix pair is the layer's start time. In the gain sound the first
    /// ding runs from 0.01 to 0.51 seconds and the higher one from 0.08 to 0.50, so they ring out
    /// almost together.
    /// </summary>
    private static ToastClips BuildToast() => new(
        SlideInSwoosh: AudioSynth.Mix("toast_slide_in",
            (AudioSynth.Sweep("slide_in_air", Waveform.Noise, 0f, 0f, 0.28f, 0.22f, 0.12f, 0.14f, seed: 21), 0f),
            (AudioSynth.Sweep("slide_in_rise", Waveform.Sine, 300f, 760f, 0.26f, 0.12f, 0.08f, 0.15f), 0f)),
        ProgressHum: AudioSynth.FromFunction("toast_progress_hum", 0.7f, t =>
        {
            // A soft rising hum under the counting bar, fading in and out.
            var hz = 330.0 + 110.0 * t / 0.7;
            // Since hz itself grows with t, the pitch heard follows the slope of hz * t, not hz:
            // it climbs from 330 Hz to 550 Hz at 0.7 seconds, although hz ends at 440. The second
            // term is the octave above, and the weights 0.7 and 0.3 keep the sum within -1 to 1.
            var body = Math.Sin(2 * Math.PI * hz * t) * 0.7 + Math.Sin(4 * Math.PI * hz * t) * 0.3;
            // The last factor is a 9 Hz flutter that moves the level between 0.6 and 1.
            return (float)(body * AudioSynth.Envelope(t, 0.7, 0.12, 0.25) * 0.16 * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 9 * t)));
        }),
        Completion: Arpeggio("toast_completion", [783.99f, 987.77f, 1174.66f, 1567.98f], 0.07f, 0.45f, 0.3f),
        SlideOutSwoosh: AudioSynth.Mix("toast_slide_out",
            (AudioSynth.Sweep("slide_out_air", Waveform.Noise, 0f, 0f, 0.25f, 0.2f, 0.03f, 0.18f, seed: 22), 0f),
            (AudioSynth.Sweep("slide_out_fall", Waveform.Sine, 700f, 280f, 0.24f, 0.1f, 0.02f, 0.16f), 0f)),
        GainComplete: AudioSynth.Mix("toast_gain_complete",
            (Click("gain_tick", 2400f, 0.05f, 0.4f), 0f),
            (AudioSynth.Sweep("gain_ding", Waveform.Sine, 1318.51f, 1318.51f, 0.5f, 0.3f, 0.002f, 0.42f), 0.01f),
            (AudioSynth.Sweep("gain_ding_high", Waveform.Sine, 1975.53f, 1975.53f, 0.42f, 0.18f, 0.002f, 0.36f), 0.08f)));

    /// <summary>
    /// Begin and victory use rising notes, cancel and defeat falling ones. The toggle's first click
    /// lasts 0.025 seconds and the second starts at 0.03, so they are heard as two separate ticks.
    /// </summary>
    private static UiClips BuildUi() => new(
        ButtonClick: Click("ui_button_click", 1900f, 0.035f, 0.55f),
        ToggleClick: AudioSynth.Mix("ui_toggle_click",
            (Click("toggle_a", 1500f, 0.025f, 0.45f), 0f), (Click("toggle_b", 2300f, 0.03f, 0.4f), 0.03f)),
        PanelOpen: AudioSynth.Sweep("ui_panel_open", Waveform.Triangle, 420f, 980f, 0.14f, 0.4f, 0.01f, 0.06f),
        PanelClose: AudioSynth.Sweep("ui_panel_close", Waveform.Triangle, 900f, 380f, 0.13f, 0.4f, 0.01f, 0.06f),
        MatchmakingBegin: Arpeggio("ui_matchmaking_begin", [523.25f, 659.25f, 783.99f], 0.09f, 0.16f, 0.35f),
        MatchmakingCancel: Arpeggio("ui_matchmaking_cancel", [659.25f, 493.88f], 0.1f, 0.16f, 0.35f),
        MatchFoundClash: AudioSynth.Mix("ui_match_found_clash",
            (AudioSynth.Sweep("clash_noise", Waveform.Noise, 0f, 0f, 0.45f, 0.35f, 0.002f, 0.4f, seed: 11), 0f),
            (AudioSynth.Sweep("clash_body", Waveform.Square, 180f, 60f, 0.35f, 0.25f, 0.002f, 0.3f), 0f),
            (AudioSynth.Sweep("clash_ring", Waveform.Sine, 1320f, 1250f, 0.5f, 0.15f, 0.002f, 0.45f), 0.01f)),
        MatchmakingExit: AudioSynth.Sweep("ui_matchmaking_exit", Waveform.Saw, 700f, 220f, 0.22f, 0.25f, 0.005f, 0.12f),
        VictoryStinger: Arpeggio("ui_victory_stinger", [523.25f, 659.25f, 783.99f, 1046.5f], 0.12f, 0.55f, 0.32f),
        DefeatStinger: Arpeggio("ui_defeat_stinger", [392f, 349.23f, 311.13f, 233.08f], 0.16f, 0.6f, 0.32f),
        SliderHumLoop: HarmonicLoop("ui_slider_hum_loop", 220f, 0.5f, 0.22f, [1f, 0.45f, 0.2f]));

    /// <summary>
    /// The fallout hiss starts 0.05 seconds late and lasts 0.5, so it ends together with the 0.55
    /// second fall.
    /// </summary>
    private static BallClips BuildBall() => new(
        TravelLoop: BuzzLoop("ball_travel_loop", 110f, 0.6f, 0.5f),
        WallCollision: AudioSynth.Mix("ball_wall_collision",
            (AudioSynth.Sweep("wall_thud", Waveform.Sine, 240f, 90f, 0.12f, 0.6f, 0.002f, 0.09f), 0f),
            (AudioSynth.Sweep("wall_tick", Waveform.Noise, 0f, 0f, 0.04f, 0.35f, 0.001f, 0.03f, seed: 5), 0f)),
        Fallout: AudioSynth.Mix("ball_fallout",
            (AudioSynth.Sweep("fallout_fall", Waveform.Saw, 600f, 70f, 0.55f, 0.3f, 0.01f, 0.25f), 0f),
            (AudioSynth.Sweep("fallout_hiss", Waveform.Noise, 0f, 0f, 0.5f, 0.25f, 0.05f, 0.3f, seed: 9), 0.05f)));

    /// <summary>
    /// The hum comes out at 82.5 * 0.8 = 66 whole cycles. The other clips stack layers of different
    /// lengths from time zero, so the shortest layer colours only the start: the cap's noise knock
    /// is over after 0.03 seconds while its ping lasts 0.25.
    /// </summary>
    private static PaddleClips BuildPaddle() => new(
        HumLoop: HarmonicLoop("paddle_hum_loop", 82.5f, 0.8f, 0.35f, [1f, 0.5f, 0.3f, 0.12f]),
        BeamHit: AudioSynth.Mix("paddle_beam_hit",
            (AudioSynth.Sweep("beam_zap", Waveform.Square, 1400f, 500f, 0.09f, 0.3f, 0.001f, 0.07f), 0f),
            (AudioSynth.Sweep("beam_body", Waveform.Sine, 320f, 200f, 0.12f, 0.45f, 0.001f, 0.1f), 0f)),
        CapHit: AudioSynth.Mix("paddle_cap_hit",
            (AudioSynth.Sweep("cap_ping", Waveform.Sine, 1760f, 1700f, 0.25f, 0.4f, 0.001f, 0.22f), 0f),
            (AudioSynth.Sweep("cap_overtone", Waveform.Sine, 2637f, 2600f, 0.18f, 0.2f, 0.001f, 0.16f), 0f),
            (AudioSynth.Sweep("cap_knock", Waveform.Noise, 0f, 0f, 0.03f, 0.35f, 0.001f, 0.025f, seed: 3), 0f)),
        Launch: AudioSynth.Mix("paddle_launch",
            (AudioSynth.Sweep("launch_rise", Waveform.Saw, 220f, 1300f, 0.2f, 0.28f, 0.005f, 0.08f), 0f),
            (AudioSynth.Sweep("launch_air", Waveform.Noise, 0f, 0f, 0.18f, 0.2f, 0.02f, 0.12f, seed: 4), 0f)));

    /// <summary>A short decaying tone with a noise transient: a tick the ear reads as a press.</summary>
    private static AudioClip Click(string name, float hz, float seconds, float volume)
    {
        // Seeding from the frequency makes the noise repeatable: the same hz gives the same
        // transient, and clicks of different pitch normally get different ones.
        var random = new Random(hz.GetHashCode());
        return AudioSynth.FromFunction(name, seconds, t =>
        {
            // The decay leaves under 1% of the level after 0.035 seconds, but about 3% after
            // 0.025, so a much shorter click would be cut off audibly.
            var decay = Math.Exp(-t * 140.0);
            var tone = Math.Sin(2 * Math.PI * hz * t);
            var transient = t < 0.004 ? random.NextDouble() * 2 - 1 : 0;
            // The weights add up to 1.3 while the transient lasts, so volume has to stay below
            // about 0.76 to keep the peak under 1.
            return (float)((tone * 0.8 + transient * 0.5) * decay * volume);
        });
    }

    /// <summary>Notes one after another, each ringing out; the last one holds for <paramref name="tail"/> seconds.</summary>
    private static AudioClip Arpeggio(string name, float[] notes, float step, float tail, float volume)
    {
        var parts = new (AudioClip, float)[notes.Length];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            // Each note but the last sounds for 1.6 steps and so overlaps the next one. With a
            // step of 0.09 and a tail of 0.16, notes start at 0, 0.09 and 0.18; the first two last
            // 0.144 seconds and the third ends at 0.34.
            var length = last ? tail : step * 1.6f;
            parts[i] = (AudioSynth.Sweep($"{name}_{i}", Waveform.Triangle, notes[i], notes[i], length, volume, 0.004f, length * 0.7f), i * step);
        }

        return AudioSynth.Mix(name, parts);
    }

    /// <summary>A steady tone of a few harmonics, an exact whole number of cycles long.</summary>
    private static AudioClip HarmonicLoop(string name, float hz, float approximateSeconds, float volume, float[] harmonics)
    {
        // The length is rounded to whole cycles, at least one: 220 Hz for about 0.5 seconds gives
        // 110 cycles.
        var cycles = Math.Max(1, (int)Math.Round(hz * approximateSeconds));
        var frames = (int)Math.Round(cycles * Rate / hz);
        var data = new float[frames];
        // Dividing by the sum of the weights keeps the peak within volume however many harmonics
        // there are. The weights must not add up to zero, or the samples become NaN.
        var norm = harmonics.Sum();
        for (var i = 0; i < frames; i++)
        {
            // Phase comes from the rounded frame count rather than from hz, so frame number frames
            // would land exactly on a whole cycle, where frame 0 begins. The price is a tiny shift
            // in pitch.
            var phase = (double)i * cycles / frames;
            var v = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * Math.Sin(2 * Math.PI * phase * (h + 1));
            }

            data[i] = (float)(v / norm * volume);
        }

        return AudioClip.Create(name, data, 1, Rate);
    }

    /// <summary>An electric buzz: a saw over a sub-octave with a slow tremolo, all whole cycles within the loop.</summary>
    private static AudioClip BuzzLoop(string name, float hz, float approximateSeconds, float volume)
    {
        // The count is forced to be even because the sub-octave runs at half speed; an odd count
        // would leave it half a cycle short at the seam. 110 Hz for about 0.6 seconds gives 2 * 33
        // = 66 cycles, 33 of them for the sub.
        var cycles = Math.Max(2, 2 * (int)Math.Round(hz * approximateSeconds * 0.5));
        var frames = (int)Math.Round(cycles * Rate / hz);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var phase = (double)i * cycles / frames;
            var saw = 2 * (phase - Math.Floor(phase)) - 1;
            var sub = Math.Sin(2 * Math.PI * phase * 0.5);
            // Four full swells fit in the loop whatever its length, moving the level between 0.5
            // and 1; over 0.6 seconds that is about 6.7 per second.
            var tremolo = 0.75 + 0.25 * Math.Sin(2 * Math.PI * i * 4.0 / frames);
            // The weights 0.55 and 0.45 add up to 1, so the peak stays within volume.
            data[i] = (float)((saw * 0.55 + sub * 0.45) * tremolo * volume);
        }

        return AudioClip.Create(name, data, 1, Rate);
    }
}
