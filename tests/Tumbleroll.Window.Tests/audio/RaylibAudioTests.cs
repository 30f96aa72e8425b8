/*
 * Plays sounds through the real raylib device and checks the result: a click is recorded back from
 * the sink and measured, a long clip is streamed and restarted, and opening a device is tried on
 * whatever the machine offers. The click and stream tests first ask pactl whether a sound server
 * answers. Playback runs in real time, so their loops sleep about 10 ms and pass the measured gap
 * on to Frame or Update.
 */
using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Audio;

/// <summary>
/// The real backend on a PulseAudio null sink: a game sound goes out through raylib and is
/// recorded back from the sink's monitor. Skips where no sound server runs.
/// </summary>
public sealed class RaylibAudioTests
{
    /// <summary>
    /// Shared by the generated click, the recording and the analysis, which have to agree. A
    /// recording made at 48000 but analysed as 44100 would show 660 Hz as about 606 Hz.
    /// </summary>
    private const int Rate = 44100;
    private const float ToneHz = 660f;

    [SkippableFact]
    public void A_click_played_on_the_device_is_heard_on_the_sink_monitor()
    {
        Skip.IfNot(Run("pactl", "info"), "no PulseAudio server is reachable");
        GameBoot.Prepare();
        var backend = RaylibAudioBackend.TryOpen();
        Skip.If(backend == null, "the sound server is up but raylib opened no device");

        // The shipped SoundManager template is used, but Click.wav is generated, so the pitch to
        // expect is known.
        var data = TestRuntime.MakeDataFolder(null,
            ("Templates/SoundManager.json", File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Templates", "SoundManager.json"))),
            ("Scenes/Sound.json", """{ "objects": [ { "template": "Data/Templates/SoundManager" } ] }"""));
        var player = Directory.CreateTempSubdirectory("tumbleroll-test-player-").FullName;
        Directory.CreateDirectory(Path.Combine(data, "Sounds"));
        File.WriteAllBytes(Path.Combine(data, "Sounds", "Click.wav"), TestClips.Tone(0.6f, ToneHz, Rate, amplitude: 0.6f));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = data, PlayerDataFolder = player, Audio = backend });
            host.LoadScene("Sound");
            var recorded = Record(() =>
            {
                SoundManager.instance!.playSound(SoundManager.Sound.Click);
                var click = SoundManager.instance.SourceOf(SoundManager.Sound.Click)!;
                Assert.False(click.Voice!.IsStreamed);
                // The device holds the first sound back a second or two after it opens; the
                // monitor needs a moment more to hand over the end of the sound.
                var clock = Stopwatch.StartNew();
                var last = clock.Elapsed;
                TimeSpan? endedAt = null;
                // Ends 0.3 s after the click stops, or after 6 s if it never does: a click that
                // stops at 1.9 s ends the loop at about 2.2 s.
                while (clock.Elapsed < TimeSpan.FromSeconds(6) && (endedAt == null || clock.Elapsed - endedAt < TimeSpan.FromSeconds(0.3)))
                {
                    Thread.Sleep(10);
                    var now = clock.Elapsed;
                    host.Runtime.Frame((float)(now - last).TotalSeconds);
                    last = now;
                    if (endedAt == null && !click.IsPlaying) endedAt = now;
                }
            });

            var mono = ToMono(recorded);
            // Skips the silence recorded before the click; FindIndex gives -1 when no sample is
            // loud enough.
            int start = Array.FindIndex(mono, s => MathF.Abs(s) > 0.05f);
            Assert.True(start >= 0, $"nothing loud came back in {mono.Length} recorded samples");
            // A quarter of a second from just after the onset: long enough to tell 660 Hz within a few hertz.
            start = Math.Min(start + Rate / 20, mono.Length);
            var heard = mono.AsSpan(start, Math.Min(Rate / 4, mono.Length - start));
            Assert.True(Rms(heard) > 0.1f, $"the click came back too quiet (rms {Rms(heard):0.000})");
            Assert.InRange(DominantFrequency(heard), ToneHz - 10f, ToneHz + 10f);
        }
        finally
        {
            backend.Dispose();
            Directory.Delete(data, recursive: true);
            Directory.Delete(player, recursive: true);
        }
    }

    [Fact]
    public void Opening_the_device_gives_either_the_device_or_silence_with_a_warning()
    {
        // Has to exist before Open, or the warning logged while opening would be missed.
        using var log = new LogCapture();
        using var backend = AudioBackends.Open();
        if (backend.IsReal) Assert.IsType<RaylibAudioBackend>(backend);
        else Assert.True(log.Has(LogLevel.Warning, "without sound"));
        // A voice without a clip must not count as playing even after Play, whichever backend was
        // opened.
        using var voice = backend.CreateVoice(null);
        voice.Play();
        Assert.False(voice.IsPlaying);
    }

    [SkippableFact]
    public void Long_clips_stream_from_their_file_and_restart_when_played_again()
    {
        Skip.IfNot(Run("pactl", "info"), "no PulseAudio server is reachable");
        using var backend = RaylibAudioBackend.TryOpen();
        Skip.If(backend == null, "the sound server is up but raylib opened no device");
        var dir = Directory.CreateTempSubdirectory("tumbleroll-test-stream-").FullName;
        try
        {
            // Music ships as QOA, the format raylib writes itself.
            var wav = Path.Combine(dir, "Source.wav");
            // Eleven seconds is long enough for the backend to stream, unlike the 0.6 s click
            // above; the IsStreamed assert below confirms it.
            File.WriteAllBytes(wav, TestClips.Tone(11f, 330f, 22050, amplitude: 0.1f));
            var wave = Raylib_cs.Raylib.LoadWave(wav);
            Assert.True(Raylib_cs.Raylib.ExportWave(wave, Path.Combine(dir, "Long.qoa")));
            Raylib_cs.Raylib.UnloadWave(wave);
            // The store's root is dir itself, so "Data/Long" finds Long.qoa there without a Data
            // folder or an extension in the name.
            var clip = new AssetStore(dir).LoadAudio("Data/Long")!;
            Assert.EndsWith(".qoa", clip.FilePath);
            using var voice = backend.CreateVoice(clip);
            Assert.True(voice.IsStreamed);
            voice.Loop = true;
            voice.Pitch = 2f;
            voice.Play();
            // The device holds back what is played first after it opens, so give it time to start.
            Pump(backend, 4f, () => voice.Position > 0.5f);
            Assert.True(voice.IsPlaying);
            float played = voice.Position;
            Assert.True(played > 0.5f, $"the stream did not advance ({played:0.000} s)");

            // No Update comes between this Play and the position check, so a position below the
            // earlier one shows that the clip went back instead of carrying on.
            voice.Play();
            Assert.True(voice.Position < played);
            voice.Stop();
            Pump(backend, 0.1f);
            Assert.False(voice.IsPlaying);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Calls Update with the real time passed, until the seconds are over or the condition holds.
    /// The condition is tested before each step, so one that already holds causes no Update;
    /// without one the full time is used.
    /// </summary>
    private static void Pump(IAudioBackend backend, float seconds, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (clock.Elapsed.TotalSeconds < seconds && until?.Invoke() != true)
        {
            Thread.Sleep(10);
            var now = clock.Elapsed;
            backend.Update((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    /// <summary>
    /// True only when the program starts, ends within three seconds and exits with 0. A program
    /// that is not installed makes Process.Start throw Win32Exception, which becomes false, so the
    /// callers skip.
    /// </summary>
    private static bool Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>What the default sink played while <paramref name="play"/> ran, as 16-bit stereo samples.</summary>
    private static byte[] Record(Action play)
    {
        var info = new ProcessStartInfo("parec", $"-d @DEFAULT_MONITOR@ --format=s16le --rate={Rate} --channels=2 --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var parec = Process.Start(info)!;
        var sink = new MemoryStream();
        // Copies in the background while play runs; otherwise the pipe would fill and parec would
        // stall.
        var copy = parec.StandardOutput.BaseStream.CopyToAsync(sink);
        try
        {
            play();
        }
        finally
        {
            // parec records until it is killed. That closes the pipe and lets the copy finish, so
            // the copy is awaited before the samples are taken. The finally stops parec even when
            // an assert inside play throws.
            parec.Kill();
            parec.WaitForExit(3000);
            copy.Wait(3000);
        }
        return sink.ToArray();
    }

    /// <summary>
    /// One stereo frame is 4 bytes, left sample first. The two are added as int, so they can't
    /// overflow: 16384 and 16384 give 32768 / 65534, about 0.5. Bytes of an unfinished last frame
    /// are dropped.
    /// </summary>
    private static float[] ToMono(byte[] pcm)
    {
        var mono = new float[pcm.Length / 4];
        for (int i = 0; i < mono.Length; i++)
            mono[i] = (BitConverter.ToInt16(pcm, i * 4) + BitConverter.ToInt16(pcm, i * 4 + 2)) / (2f * short.MaxValue);
        return mono;
    }

    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var s in x) sum += s * s;
        // Max keeps an empty span from dividing by zero; its result is 0.
        return (float)Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    /// <summary>The strongest frequency between 100 Hz and 4 kHz, in 2 Hz steps (Goertzel).</summary>
    private static float DominantFrequency(ReadOnlySpan<float> x)
    {
        float best = 0f;
        double bestPower = -1;
        for (float f = 100f; f <= 4000f; f += 2f)
        {
            // s1 and s2 carry the filter's last two values and start from zero for each frequency.
            // The steps hit the tone exactly: 100 + 280 * 2 = 660.
            double w = 2 * Math.PI * f / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (var v in x)
            {
                double s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            // Only a greater power replaces the best, so the lower frequency wins a tie, and
            // silence gives 100.
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }
}
