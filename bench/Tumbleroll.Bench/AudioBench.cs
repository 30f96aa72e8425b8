/*
 * Steps two tiny scenes without a window, one holding the sound manager and one an empty object,
 * and prints the difference in frame time as the manager's cost. Run first builds a throwaway data
 * folder with the manager's template, both scenes and generated tones, since the hosts read their
 * data from there. Measure then runs once per scene with a host of its own. The bare scene goes
 * first, before this benchmark loads the one with a manager.
 */
using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// What the sound manager costs a frame on the silent backend: frame time of a scene with it
/// (music playing, a click every tenth frame, a pitch change every frame) against the same scene
/// without it, and bytes allocated per frame in steady state.
/// </summary>
public static class AudioBench
{
    public static void Register() => Program.Add("audio", "sound manager frame cost and allocations (silent backend)", Run);

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Error;
        GameBoot.Prepare();
        var data = Directory.CreateTempSubdirectory("tumbleroll-bench-audio-").FullName;
        var player = Directory.CreateTempSubdirectory("tumbleroll-bench-player-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "Templates"));
            Directory.CreateDirectory(Path.Combine(data, "Scenes"));
            File.Copy(Path.Combine(GameBoot.FindDataRoot(), "Templates", "SoundManager.json"), Path.Combine(data, "Templates", "SoundManager.json"));
            File.WriteAllText(Path.Combine(data, "Scenes", "With.json"), """{ "objects": [ { "template": "Data/Templates/SoundManager" } ] }""");
            File.WriteAllText(Path.Combine(data, "Scenes", "Without.json"), """{ "objects": [ { "name": "Empty" } ] }""");
            foreach (var s in Enum.GetNames<SoundManager.Sound>()) WriteTone(Path.Combine(data, "Sounds", s + ".wav"), 0.3f);
            // Enum names come ordered by value, and [1..] skips the lowest, so no file is written
            // for that one.
            foreach (var m in Enum.GetNames<SoundManager.Music>()[1..]) WriteTone(Path.Combine(data, "Music", m + ".wav"), 12f);

            var (bare, _) = Measure(data, player, "Without", frames);
            var (with, bytes) = Measure(data, player, "With", frames);
            Console.WriteLine($"frame without sound manager: {bare * 1e6:0.00} us");
            Console.WriteLine($"frame with sound manager:    {with * 1e6:0.00} us  (extra {(with - bare) * 1e6:0.00} us)");
            Console.WriteLine($"allocated per frame in steady state: {bytes:0.0} bytes");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(player, recursive: true);
        }
    }

    /// <summary>
    /// Returns averages per measured frame. Whether the manager is driven depends on
    /// SoundManager.instance after the load, not on the scene's name.
    /// </summary>
    private static (double Seconds, double Bytes) Measure(string data, string player, string scene, int frames)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = data, PlayerDataFolder = player });
        host.LoadScene(scene);
        var manager = SoundManager.instance;
        manager?.playMusic(SoundManager.Music.Ride);
        void Frame(int i)
        {
            if (manager != null)
            {
                if (i % 10 == 0) manager.playSound(SoundManager.Sound.Click);
                // Even and odd frames pass different speeds, so each call is a real change;
                // warm-up ends on an odd index and measuring restarts at 0, which keeps the
                // alternation.
                manager.setMusicSpeed(i % 2 == 0 ? 0.8f : 1f);
            }
            host.Runtime.Frame(HeadlessHost.DefaultFrameStep);
        }
        // These 600 frames run before both the allocation count and the clock start, keeping
        // first-use costs out of the averages.
        for (int i = 0; i < 600; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(i);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 5000 bytes over 20000 frames gives 0.25, not 0.
        return (clock.Elapsed.TotalSeconds / frames, allocated / (double)frames);
    }

    private static void WriteTone(string file, float seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        // A 440 Hz sine at about 0.24 of full scale; 0.3 seconds makes 2400 samples.
        for (int i = 0; i < samples.Length; i++) samples[i] = 8000f / 32767f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        File.WriteAllBytes(file, WavFile.Encode(samples, rate));
    }
}
