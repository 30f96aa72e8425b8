using System.Diagnostics;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The ball on its own: the shipped levels built from the real tile templates, the ball rolling
/// and dashing through them while the world turns back and forth every frame, with the camera
/// rig and the parallax background following. Frames per second of simulation and bytes
/// allocated per frame once the ride runs.
/// </summary>
internal static class BallBench
{
    internal static void Register() => Program.Add("ball", "synthetic: the ball alone rolling and dashing through the shipped levels' real tiles while the world swings (no ride, no autopilot)", Run, "  N            frames per level (20000)\n  --no-dash    the ball only rolls");

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Error;
        GameBoot.Prepare();
        var player = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-ball-{Guid.NewGuid():N}");
        try
        {
            bool calm = args.Contains("--no-dash");
            for (int level = 1; level <= 3; level++) RunLevel(level, frames, player, calm);
            return 0;
        }
        finally
        {
            if (Directory.Exists(player)) Directory.Delete(player, recursive: true);
        }
    }

    private static void RunLevel(int level, int frames, string player, bool calm)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = player, Seed = 1, Language = "en" });
        var runtime = host.Runtime;
        var text = runtime.Assets.LoadText(LevelFile.PathOf(1, level))!;
        var data = LevelFile.Read(text, new List<LevelProblem>(), _ => null)!;
        var grid = LevelGrid.Read(data.map, new List<LevelProblem>())!;
        Vector3 start = default;
        int tiles = 0;
        for (int row = 0; row < grid.SizeY; row++)
            for (int col = 0; col < grid.SizeX; col++)
            {
                string? key = grid.TileKey(col, row);
                if (key == null) continue;
                var p = LevelGrid.WorldPosition(col, row, grid.SizeX, grid.SizeY, 5.12f);
                if (key == "start") start = p;
                var name = "tile_" + key.TrimStart('_');
                var tile = runtime.Assets.LoadTemplate("Data/Templates/Tiles/" + name)!.Instantiate(runtime, p, Quaternion.Identity);
                // The finish would end the ride; here the ball keeps rolling.
                tile.Transform.Find("ZoneWin")?.GameObject.SetActive(false);
                // No level loader here to tell the start tile which of its sides lead somewhere.
                tile.GetComponent<StartTile>()?.close(grid.ConnectionsKey(col, row));
                tiles++;
            }
        var ball = runtime.Assets.LoadTemplate("Data/Templates/Ball")!.Instantiate(runtime, start, Quaternion.Identity).GetComponent<Character>()!;
        var rig = runtime.Assets.LoadTemplate("Data/Templates/CameraRig")!.Instantiate(runtime, start, Quaternion.Identity);
        var background = runtime.Assets.LoadTemplate("Data/Templates/Background")!.Instantiate(runtime, Vector3.Zero, Quaternion.Identity).GetComponent<BackgroundManager>()!;
        host.Step();
        background.init(data.seed, data.backgroundDensity, LevelGrid.WorldPosition(0, 0, grid.SizeX, grid.SizeY, 5.12f),
            LevelGrid.WorldPosition(grid.SizeX, grid.SizeY, grid.SizeX, grid.SizeY, 5.12f));
        ball.startRun();
        ball.dashDuration = 0.5f;
        host.Step(60);

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            // A slow sweep of the world, as a player rocking the wheel, and a dash every two seconds.
            float angle = 120f * MathF.Sin(i * 0.004f);
            rig.Transform.Rotation = Euler.AboutZ(angle);
            float a = angle * MathF.PI / 180f;
            runtime.Physics.Gravity = new Vector2(9.8f * MathF.Sin(a), -9.8f * MathF.Cos(a));
            if (i % 120 == 0 && !calm) ball.boost();
            host.Step();
        }
        double seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine($"synthetic (the ball alone, not a ride): level {level}: {tiles} tiles, {frames} frames in {seconds:F2} s: {frames / seconds:F0} frames/s " +
            $"({frames / seconds / 60:F0}x real time), {allocated / (double)frames:F1} bytes allocated per frame; ball at {ball.Transform.Position}");
    }
}
