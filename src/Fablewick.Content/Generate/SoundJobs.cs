/*
 * Builds jobs that synthesize music, sound effects and a short video, with each delegate doing its
 * rendering only when it is invoked. Music lays pads, bass and mood-dependent notes into two float
 * buffers through Synth, folds the tail into the start, and has ffmpeg encode a temporary WAV.
 * Effect is a switch that fills one mono buffer per effect name, which the job normalizes and
 * writes as WAV. Video renders numbered PNG frames in parallel and then encodes them in a single
 * ffmpeg call. Random choices come from fixed or name-based seeds, so repeated runs make the same
 * choices.
 */
namespace Fablewick.Content.Generate;

/// <summary>Music (WAV rendered, then OGG through ffmpeg), interface and story sound effects (WAV), and the demo video.</summary>
public static class SoundJobs
{
    /// <summary>
    /// Root is a MIDI note number to which the chord offsets are added, and Bars is the length of
    /// one pass before Music repeats it. Mood selects the instruments by string comparison, so an
    /// unlisted mood falls into the default pluck branch.
    /// </summary>
    public sealed record Track(string Name, int Bpm, int Root, int[][] Chords, string Mood, int Bars);

    // Chords as scale-free semitone offsets from the root, one per bar.
    static readonly int[] I = [0, 4, 7], Imaj7 = [0, 4, 7, 11], ii = [2, 5, 9], iii = [4, 7, 11], IV = [5, 9, 12], IVmaj7 = [5, 9, 12, 16], V = [7, 11, 14], vi = [9, 12, 16], vi7 = [9, 12, 16, 19];
    /// <summary>
    /// The first entry has to be the chord's own root, because Music takes the bass from chord[0].
    /// On a track root of 50, m_iv gives notes 55, 58 and 62.
    /// </summary>
    static readonly int[] m_i = [0, 3, 7], m_iv = [5, 8, 12], m_VI = [8, 12, 15], m_VII = [10, 14, 17], m_v = [7, 10, 14], m_III = [3, 7, 10];

    /// <summary>
    /// Static initializers run in textual order, so this table must stay below the chord arrays;
    /// above them it would capture nulls and Music would fail on the first bar.
    /// </summary>
    public static readonly Track[] Tracks =
    [
        new("TITLE", 76, 57, [Imaj7, vi7, IVmaj7, V, Imaj7, iii, IVmaj7, V], "title", 8),
        new("LOBBY", 92, 60, [I, vi, IV, V, I, iii, IV, V], "daily", 8),
        new("Daily", 104, 62, [I, V, vi, IV, I, V, IV, V], "daily", 8),
        new("Tension", 84, 50, [m_i, m_VI, m_VII, m_v, m_i, m_VI, m_iv, m_v], "tension", 8),
        new("Romance", 70, 55, [IVmaj7, V, iii, vi7, ii, V, Imaj7, Imaj7], "romance", 8),
        new("Mystery", 66, 52, [m_i, m_III, m_VI, m_v, m_i, m_iv, m_VI, m_VII], "mystery", 8),
        new("Festival", 120, 64, [I, IV, V, I, vi, IV, V, I], "festival", 8),
    ];

    /// <summary>
    /// Each name is both the WAV file name and the case label in Effect, so a name added here
    /// without a case makes the whole effects job throw.
    /// </summary>
    public static readonly string[] InterfaceEffects = ["JOIN", "CONFIRM", "CANCEL", "TOASTSTRING", "REWARD", "PURCHASE", "SHOP", "EPISODE", "EPISODE_INTO", "CHOICE", "LOCKED", "DIARY", "MISSION", "CHOICE_SUCCESS"];
    public static readonly string[] StoryEffects = ["Door", "Page", "Chime", "Whoosh", "Waves", "Thunder", "Steps", "Heartbeat", "Bell", "Splash", "Rain", "Sparkle"];

    /// <summary>
    /// The output paths listed here must match what the delegates write, so a renamed track or
    /// effect has to flow through the same arrays in both places.
    /// </summary>
    public static IEnumerable<AssetJob> Jobs()
    {
        foreach (var t in Tracks)
        {
            var track = t;
            yield return new AssetJob("bgm", t.Name, [$"Sounds/BGM/{t.Name}.ogg"], ctx => Music(ctx, track));
        }
        yield return new AssetJob("sfx", "effects", InterfaceEffects.Concat(StoryEffects).Select(n => $"Sounds/SFX/{n}.wav").ToList(), ctx =>
        {
            var s = new Synth();
            foreach (var n in InterfaceEffects.Concat(StoryEffects))
            {
                var buf = Effect(s, n);
                // Scaling to a common peak means the amplitudes inside Effect only set the balance
                // between the layers of one sound, not its final loudness.
                Synth.Normalize(buf, 0.8f);
                Art.WriteAtomic(ctx.PathOf($"Sounds/SFX/{n}.wav"), Synth.Wav(buf, null, s.Rate));
            }
        });
        yield return new AssetJob("video", Names.Video, [$"Textures/Illust/{Names.Video}.mp4"], Video, 0);
    }

    static void Music(GenContext ctx, Track t)
    {
        var s = new Synth();
        // Every bar has four beats. At 120 BPM a beat is 0.5 s and a bar 2 s.
        float beat = 60f / t.Bpm, bar = beat * 4;
        // Repeats the pattern until the loop lasts at least 32 s. At 76 BPM eight bars take about
        // 25.3 s, so 32 / 25.3 rounds up to 2 passes and the loop runs about 50.5 s.
        int reps = Math.Max(1, (int)Math.Ceiling(32f / (bar * t.Bars)));
        int bars = t.Bars * reps;
        // Room for notes that outlast the final bar. The longest overrun is the title's last
        // pluck, which starts about 0.8 s before the end and rings 2.4 s, leaving roughly 0.9 s
        // for echoes.
        float tail = 2.5f;
        float len = bars * bar + tail;
        var left = s.Buffer(len);
        var right = s.Buffer(len);
        // Only the lead line draws from this generator, once per bar, so an extra draw would
        // change the lead notes that follow it.
        var rng = new Rng(Art_Seed(t.Name));
        for (int b = 0; b < bars; b++)
        {
            var chord = t.Chords[b % t.Chords.Length];
            float t0 = b * bar;
            // True from the second pass on; it only raises the lead's second note, so the repeat
            // is not identical to the first pass.
            bool second = b >= t.Bars;
            foreach (var (off, k) in chord.Select((o, k) => (o, k)))
            {
                // Chord tones alternate between the channels: a four-note chord puts tones 0 and 2
                // left, 1 and 3 right.
                var target = k % 2 == 0 ? left : right;
                // A pad sounds for its duration plus release, so at a 2 s bar it lasts 1.9 + 0.9 =
                // 2.8 s and overlaps the next chord by 0.8 s.
                s.Pad(target, t0, bar * 0.95f, t.Root + off, t.Mood == "festival" ? 0.05f : 0.08f, t.Mood == "tension" ? 0.2f : 0.6f, 0.9f);
            }
            // Bass: root on the downbeat, fifth on beat three.
            s.Tone(left, t0, Synth.Midi(t.Root + chord[0] - 24), bar * 0.5f, 0.22f, 2.5f, 0.01f, 0.3f);
            s.Tone(right, t0, Synth.Midi(t.Root + chord[0] - 24), bar * 0.5f, 0.22f, 2.5f, 0.01f, 0.3f);
            // An offset of -17 lies seven semitones above the downbeat's -24, which is the fifth:
            // root 57 gives MIDI 33, then 40.
            s.Tone(left, t0 + beat * 2, Synth.Midi(t.Root + chord[0] - 17), bar * 0.4f, 0.14f, 3f, 0.01f, 0.3f);
            s.Tone(right, t0 + beat * 2, Synth.Midi(t.Root + chord[0] - 17), bar * 0.4f, 0.14f, 3f, 0.01f, 0.3f);

            // Melody and arpeggios by mood.
            int steps = t.Mood is "romance" or "mystery" or "title" ? 4 : 8;
            // Four steps are quarter notes and eight are eighth notes, since a bar is four beats.
            for (int i = 0; i < steps; i++)
            {
                float ti = t0 + i * bar / steps;
                // Adding b starts each bar on a different chord tone, and every fourth step jumps
                // an octave. In bar 1 of LOBBY, chord [9, 12, 16] on root 60 gives 84 at step 0
                // and 96 at step 3.
                int note = t.Root + 12 + chord[(i + b) % chord.Length] + (i % 4 == 3 ? 12 : 0);
                var side = i % 2 == 0 ? left : right;
                switch (t.Mood)
                {
                    case "tension":
                        // Subtracting 12 cancels the octave added to note, keeping this mood low.
                        // The seed varies with bar and step, so plucks differ yet repeat exactly
                        // between runs.
                        s.Pluck(side, ti, note - 12, 0.16f, 0.992f, (uint)(b * 17 + i), 1.2f);
                        if (i % 2 == 0) s.Noise(side, ti, 0.06f, 0.05f, 0.6f, 0.001f, 0.05f, (uint)(b * 31 + i));
                        break;
                    case "mystery":
                        // Steps are one beat apart and each tone lasts 2.5 beats, so up to three
                        // overlap.
                        s.Tone(side, ti, Synth.Midi(note + 12), beat * 2.5f, 0.07f, 1.2f, 0.02f, 0.4f);
                        break;
                    case "festival":
                        s.Pluck(side, ti, note, 0.2f, 0.995f, (uint)(b * 13 + i), 1f);
                        // Even eighth-note steps fall on the beats; the kick goes to both channels
                        // so it sits in the centre.
                        if (i % 2 == 0) s.Kick(left, ti, 0.3f);
                        if (i % 2 == 0) s.Kick(right, ti, 0.3f);
                        // The offset of bar / 16 is half a step, which puts the tick midway
                        // between two plucks.
                        s.Noise(side, ti + bar / 16, 0.04f, 0.06f, 0.9f, 0.001f, 0.03f, (uint)(b * 7 + i));
                        break;
                    case "daily":
                        s.Pluck(side, ti, note, 0.18f, 0.996f, (uint)(b * 11 + i), 1.6f);
                        // Steps 2 and 6 of eight are beats two and four.
                        if (i % 4 == 2) s.Noise(side, ti, 0.05f, 0.04f, 0.8f, 0.001f, 0.04f, (uint)(b * 5 + i));
                        break;
                    default:
                        // Title and romance arrive here, as neither has a case of its own.
                        s.Pluck(side, ti, note, 0.2f, 0.997f, (uint)(b * 3 + i), 2.4f);
                        break;
                }
            }
            // A simple lead line on top for romance and the title: a chord tone held per half bar.
            if (t.Mood is "romance" or "title")
            {
                // One draw serves both halves of the bar, so the left and right notes stay
                // related.
                int lead = t.Root + 24 + chord[rng.Int(0, chord.Length)];
                s.Tone(left, t0, Synth.Midi(lead), bar * 0.6f, 0.06f, 1.5f, 0.05f, 0.2f);
                s.Tone(right, t0 + bar / 2, Synth.Midi(lead + (second ? 2 : 0)), bar * 0.5f, 0.05f, 1.5f, 0.05f, 0.2f);
            }
        }
        // Three quarters of a beat in samples; at 120 BPM that is 0.375 s, or 16537 samples.
        int delay = (int)(beat * 0.75f * s.Rate);
        Synth.Echo(left, delay, 0.25f);
        // The extra 331 samples, about 7.5 ms, make the two echoes arrive apart. Echo must run
        // before the fold so that its repeats in the tail wrap round too.
        Synth.Echo(right, delay + 331, 0.25f);
        // Fold the ringing tail back onto the start so the loop is seamless.
        int loop = (int)(bars * bar * s.Rate);
        for (int i = 0; i < left.Length - loop; i++) { left[i] += left[loop + i]; right[i] += right[loop + i]; }
        Array.Resize(ref left, loop);
        Array.Resize(ref right, loop);
        // Both channels share one peak, measured after the fold because folding can raise it.
        // Separate peaks would shift the stereo balance, and the small floor avoids dividing by
        // zero on silence.
        float m = 1e-6f;
        for (int i = 0; i < loop; i++) m = Math.Max(m, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        for (int i = 0; i < loop; i++) { left[i] *= 0.8f / m; right[i] *= 0.8f / m; }
        var work = Path.Combine(ctx.TempDir, "bgm");
        Directory.CreateDirectory(work);
        var wav = Path.Combine(work, t.Name + ".wav");
        File.WriteAllBytes(wav, Synth.Wav(left, right, s.Rate));
        var outPath = ctx.PathOf($"Sounds/BGM/{t.Name}.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        // bitexact keeps ffmpeg from writing its version and a random stream serial, so output is reproducible.
        Generator.RunTool("ffmpeg", ["-y", "-v", "error", "-i", wav, "-c:a", "libvorbis", "-q:a", "4", "-fflags", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", outPath + ".tmp.ogg"]);
        // The final name is replaced only after RunTool returns. The temporary name still ends in
        // .ogg because ffmpeg picks the container from the extension.
        File.Move(outPath + ".tmp.ogg", outPath, true);
    }

    static uint Art_Seed(string s) => BackgroundJobs.Seed(s);

    /// <summary>
    /// Each case sizes its own buffer and layers sounds into it, and whatever runs past the end is
    /// cut. An unknown name throws instead of yielding silence.
    /// </summary>
    static float[] Effect(Synth s, string name)
    {
        float[] b;
        switch (name)
        {
            case "CONFIRM": b = s.Buffer(0.18f); s.Tone(b, 0, 880, 0.18f, 0.6f, 22, 0.002f, 0.3f); s.Tone(b, 0.04f, 1320, 0.14f, 0.4f, 26); break;
            // The negative bend lowers the pitch over time: 660 Hz falls to 660 * (1 - 0.6 * 0.2),
            // about 581 Hz.
            case "CANCEL": b = s.Buffer(0.2f); s.Tone(b, 0, 660, 0.2f, 0.6f, 18, 0.002f, 0.2f, -0.6f); break;
            // Four notes enter 80 ms apart. The last would end at 1.04 s, so the 0.9 s buffer cuts
            // it once it has mostly decayed.
            case "JOIN": b = s.Buffer(0.9f); foreach (var (n, k) in new[] { 72, 76, 79, 84 }.Select((n, k) => (n, k))) s.Tone(b, k * 0.08f, Synth.Midi(n), 0.8f, 0.4f, 5, 0.003f, 0.3f); break;
            case "TOASTSTRING": b = s.Buffer(0.3f); s.Tone(b, 0, 1046, 0.3f, 0.5f, 12); s.Tone(b, 0.07f, 1318, 0.25f, 0.4f, 12); break;
            case "REWARD": b = s.Buffer(1.2f); foreach (var (n, k) in new[] { 76, 79, 84, 88, 91 }.Select((n, k) => (n, k))) s.Tone(b, k * 0.07f, Synth.Midi(n), 1f, 0.35f, 4, 0.002f, 0.5f); s.Noise(b, 0.3f, 0.8f, 0.08f, 0.9f, 0.01f, 0.6f, 3); break;
            case "PURCHASE": b = s.Buffer(0.8f); s.Tone(b, 0, Synth.Midi(84), 0.6f, 0.5f, 7, 0.001f, 0.6f); s.Tone(b, 0.1f, Synth.Midi(91), 0.7f, 0.5f, 6, 0.001f, 0.6f); s.Noise(b, 0, 0.05f, 0.2f, 0.7f, 0.001f, 0.04f, 5); break;
            case "SHOP": b = s.Buffer(0.9f); s.Tone(b, 0, Synth.Midi(79), 0.8f, 0.45f, 4, 0.002f, 0.4f); s.Tone(b, 0.12f, Synth.Midi(83), 0.8f, 0.4f, 4); s.Tone(b, 0.24f, Synth.Midi(86), 0.6f, 0.4f, 4); break;
            // A sweep of 4 opens the filter from 0.08 to 0.4 over the burst, and the note enters
            // before the noise ends.
            case "EPISODE": b = s.Buffer(1f); s.Noise(b, 0, 0.6f, 0.35f, 0.08f, 0.3f, 0.3f, 7, 4f); s.Tone(b, 0.45f, Synth.Midi(79), 0.5f, 0.4f, 5); break;
            case "EPISODE_INTO": b = s.Buffer(1.8f); foreach (var n in new[] { 67, 71, 74, 79 }) s.Pad(b, 0, 1f, n, 0.12f, 0.2f, 0.7f); s.Tone(b, 0.2f, Synth.Midi(91), 1.4f, 0.25f, 2.5f); break;
            case "CHOICE": b = s.Buffer(0.25f); s.Tone(b, 0, 740, 0.25f, 0.5f, 14, 0.002f, 0.4f, 0.8f); break;
            case "LOCKED": b = s.Buffer(0.3f); s.Tone(b, 0, 180, 0.12f, 0.7f, 20, 0.001f, 0.8f); s.Tone(b, 0.12f, 150, 0.16f, 0.7f, 18, 0.001f, 0.8f); break;
            case "DIARY": b = s.Buffer(0.9f); s.Noise(b, 0, 0.35f, 0.25f, 0.3f, 0.02f, 0.25f, 11, -0.5f); s.Tone(b, 0.2f, Synth.Midi(81), 0.6f, 0.3f, 5); break;
            case "MISSION": b = s.Buffer(0.8f); s.Tone(b, 0, Synth.Midi(72), 0.3f, 0.45f, 8); s.Tone(b, 0.15f, Synth.Midi(79), 0.6f, 0.45f, 5, 0.002f, 0.4f); break;
            case "CHOICE_SUCCESS": b = s.Buffer(1.1f); foreach (var (n, k) in new[] { 79, 83, 86, 91 }.Select((n, k) => (n, k))) s.Tone(b, k * 0.09f, Synth.Midi(n), 0.9f, 0.35f, 4, 0.002f, 0.3f); break;
            case "Door": b = s.Buffer(0.9f); s.Noise(b, 0, 0.5f, 0.3f, 0.05f, 0.05f, 0.3f, 13); s.Tone(b, 0.45f, 90, 0.4f, 0.8f, 12, 0.001f, 0.5f); break;
            case "Page": b = s.Buffer(0.45f); s.Noise(b, 0, 0.4f, 0.5f, 0.5f, 0.05f, 0.25f, 17, -0.8f); break;
            case "Chime": b = s.Buffer(2.2f); foreach (var (n, k) in new[] { 84, 88, 91, 96 }.Select((n, k) => (n, k))) s.Tone(b, k * 0.22f, Synth.Midi(n), 1.8f, 0.3f, 2, 0.002f, 0.6f); break;
            // The filter coefficient rises from 0.04 to 0.04 * 7 = 0.28, brightening the noise as
            // it passes.
            case "Whoosh": b = s.Buffer(0.8f); s.Noise(b, 0, 0.8f, 0.6f, 0.04f, 0.35f, 0.4f, 19, 6f); break;
            case "Waves": b = s.Buffer(3f); s.Noise(b, 0, 3f, 0.5f, 0.03f, 1.2f, 1.6f, 23, 1.5f); s.Noise(b, 0.8f, 2f, 0.25f, 0.2f, 0.6f, 1.2f, 29); break;
            case "Thunder": b = s.Buffer(3f); s.Noise(b, 0, 0.2f, 0.8f, 0.5f, 0.001f, 0.15f, 31); s.Noise(b, 0.1f, 2.8f, 0.7f, 0.015f, 0.05f, 2.2f, 37); break;
            case "Steps": b = s.Buffer(1.6f); for (int i = 0; i < 4; i++) { s.Tone(b, i * 0.38f, 120, 0.12f, 0.6f, 30, 0.001f, 0.5f); s.Noise(b, i * 0.38f, 0.08f, 0.3f, 0.3f, 0.001f, 0.06f, (uint)(41 + i)); } break;
            // Two pairs of thumps 0.8 s apart; the last ends at 1.22 s, and the rest of the buffer
            // stays silent as a pause.
            case "Heartbeat": b = s.Buffer(1.6f); for (int i = 0; i < 2; i++) { s.Tone(b, i * 0.8f, 60, 0.2f, 0.9f, 16, 0.005f); s.Tone(b, i * 0.8f + 0.22f, 55, 0.2f, 0.7f, 16, 0.005f); } break;
            // The upper tones are about 2.5 and 3.4 times the lowest, not whole multiples, and
            // they die away sooner.
            case "Bell": b = s.Buffer(3f); s.Tone(b, 0, 523, 3f, 0.4f, 1.2f, 0.002f, 0.7f); s.Tone(b, 0, 1307, 2f, 0.2f, 2f); s.Tone(b, 0, 1760, 1.5f, 0.12f, 3f); break;
            case "Splash": b = s.Buffer(1f); s.Noise(b, 0, 0.9f, 0.6f, 0.4f, 0.005f, 0.7f, 43, -0.8f); s.Tone(b, 0, 400, 0.3f, 0.2f, 10, 0.001f, 0, -1.5f); break;
            case "Rain": b = s.Buffer(3f); s.Noise(b, 0, 3f, 0.4f, 0.6f, 0.5f, 0.5f, 47); break;
            // The fixed seed makes the ten random notes the same on every run.
            case "Sparkle": b = s.Buffer(1.5f); var r = new Rng(53); for (int i = 0; i < 10; i++) s.Tone(b, i * 0.1f, Synth.Midi(88 + r.Int(0, 12)), 0.5f, 0.25f, 8); break;
            default: throw new ArgumentException("no effect " + name);
        }
        return b;
    }

    /// <summary>A few seconds over the lake at dusk: the camera drifts, the moon rises, the title fades in.</summary>
    static void Video(GenContext ctx)
    {
        // 96 frames at 24 per second give 4 s. Width and height must stay even for yuv420p
        // encoding.
        const int w = 540, h = 960, frames = 96, fps = 24;
        var work = Path.Combine(ctx.TempDir, "video");
        Directory.CreateDirectory(work);
        // Both backdrops and the figure are drawn once, since they are the same in every frame;
        // the loop only composites them.
        using var dusk = Art.Render(BackgroundJobs.Width, BackgroundJobs.Height, c => BackgroundJobs.Draw(c, "Lake", BackgroundJobs.Times[1]));
        using var night = Art.Render(BackgroundJobs.Width, BackgroundJobs.Height, c => BackgroundJobs.Draw(c, "Lake", BackgroundJobs.Times[2]));
        var lune = Cast.ByCode(6);
        using var figure = CharacterJobs.Full(new CharacterPainter(lune), lune.Costumes[0], Cast.Face(91));
        // Frames may finish in any order, because each has its own canvas and numbered file.
        // Parallel.For returns only when all are written, so the shared images outlive their use
        // and ffmpeg sees the full set.
        Parallel.For(0, frames, new ParallelOptions { MaxDegreeOfParallelism = 4 }, f =>
        {
            // Runs from 0 to exactly 1 at frame 95; the cast prevents integer division.
            float t = f / (float)(frames - 1);
            using var img = Art.Render(w, h, c =>
            {
                float zoom = 1.1f - 0.08f * t, pan = -60 * t;
                c.Save();
                c.Translate(w / 2f + pan, h / 2f);
                // The factor 1.3 leaves a margin for the pan. At t = 1 the picture is 1.326 times
                // the frame width, about 716 px, centred on x = 210, so its right edge at 568
                // still covers 540.
                c.Scale(w / (float)BackgroundJobs.Width * zoom * 1.3f);
                c.Translate(-BackgroundJobs.Width / 2f, -BackgroundJobs.Height / 2f);
                c.DrawImage(dusk, 0, 0);
                using (var a = new SKPaintAlpha(t)) c.DrawImage(night, 0, 0, a.Paint);
                c.Restore();
                // The figure starts to appear at t = 0.35 and reaches its 0.9 maximum near t =
                // 0.76.
                using (var fa = new SKPaintAlpha(Math.Clamp((t - 0.35f) * 2.2f, 0, 0.9f)))
                    c.DrawImage(figure, new SkiaSharp.SKRect(w * 0.18f, h * 0.22f, w * 0.18f + 340, h * 0.22f + 340 * 1100f / 640f), fa.Paint);
                // The title fades in from t = 0.6 and is opaque from about t = 0.93.
                float ta = Math.Clamp((t - 0.6f) * 3f, 0, 1);
                if (ta > 0) Art.Text(c, "Fablewick", w / 2f, h * 0.16f, 64, Art.WithAlpha(Palette.Gold, ta), outline: Art.WithAlpha(Palette.Deep, ta), outlineWidth: 8);
            });
            Art.SavePng(img, Path.Combine(work, $"f{f:000}.png"));
        });
        var outPath = ctx.PathOf($"Textures/Illust/{Names.Video}.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        // One encoder thread and bitexact flags make the file identical from run to run.
        Generator.RunTool("ffmpeg", ["-y", "-v", "error", "-framerate", fps.ToString(), "-i", Path.Combine(work, "f%03d.png"),
            "-c:v", "libx264", "-preset", "medium", "-crf", "24", "-pix_fmt", "yuv420p", "-threads", "1", "-x264-params", "threads=1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1", "-movflags", "+faststart", outPath + ".tmp.mp4"]);
        File.Move(outPath + ".tmp.mp4", outPath, true);
    }

    /// <summary>
    /// Owns a white paint whose alpha sets the opacity of a drawn image. The value is clamped
    /// before the byte cast, so 0.5 becomes 127 and anything above 1 becomes 255 instead of
    /// wrapping.
    /// </summary>
    sealed class SKPaintAlpha(float a) : IDisposable
    {
        public SkiaSharp.SKPaint Paint { get; } = new() { Color = SkiaSharp.SKColors.White.WithAlpha((byte)(Math.Clamp(a, 0, 1) * 255)) };
        public void Dispose() => Paint.Dispose();
    }
}
