using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "replay verify-worker": the account service's way to ride replays again with the game's own
/// simulation. It reads one replay a line (base64) on standard input and answers one line of JSON
/// on standard output: whether it played as recorded on this game, its level, whether it reached
/// the end and in what time, and the game's own words. One runtime serves every replay, so after
/// the first each costs only its ride.
/// </summary>
public static class ReplayVerifyWorker
{
    /// <summary>A request line longer than this is no replay the service would send; it is refused unread.</summary>
    public const int MaxLineChars = 256 * 1024;

    public static int Run(CommandLine cl, TextReader input, TextWriter output)
    {
        GameBoot.Prepare();
        var folder = cl.ChosenDataDir ?? Path.Combine(Path.GetTempPath(), "tumbleroll-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Debug.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost(AutoplayCommand.Options(cl.DataRootFolder, folder, 1, inWindow: false));
        try
        {
            while (ReadLine(input) is { } line)
            {
                output.WriteLine(line.Length == 0 ? Verdict(false, null, "the request held no replay") : Verify(host, line));
                output.Flush();
            }
            return 0;
        }
        finally
        {
            if (cl.ChosenDataDir == null)
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The verdict on one replay, as its JSON line.</summary>
    public static string Verify(HeadlessHost host, string base64)
    {
        Replay replay;
        try { replay = ReplayCodec.Decode(Convert.FromBase64String(base64)); }
        catch (FormatException) { return Verdict(false, null, "the replay is not base64"); }
        catch (ReplayFormatException e) { return Verdict(false, null, "the replay is damaged or altered: " + e.Message); }
        if (replay.GameVersion != DeviceInfo.BuildVersion)
            return Verdict(false, replay, $"the replay was recorded on another version of the game ({replay.GameVersion}; this one is {DeviceInfo.BuildVersion})");
        var result = ReplayPlayback.Play(host, replay);
        if (!result.PlayedAsRecorded) return Verdict(false, replay, result.Refused ?? result.Message);
        return Verdict(true, replay, result.Message);
    }

    private static string Verdict(bool played, Replay? replay, string message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("played", played);
            w.WriteNumber("world", replay?.World ?? 0);
            w.WriteNumber("level", replay?.Level ?? 0);
            w.WriteBoolean("won", played && replay!.Outcome == ReplayOutcome.Won);
            w.WriteNumber("hundredths", played ? replay!.TimeHundredths : 0);
            w.WriteString("gameVersion", DeviceInfo.BuildVersion);
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    // A line at a time, never more than the cap held: the rest of a longer line is read and dropped.
    private static string? ReadLine(TextReader input)
    {
        var b = new System.Text.StringBuilder();
        bool over = false;
        while (true)
        {
            int c = input.Read();
            if (c < 0) return b.Length > 0 || over ? (over ? "" : b.ToString()) : null;
            if (c == '\n') return over ? "" : b.ToString().TrimEnd('\r');
            if (b.Length < MaxLineChars) b.Append((char)c);
            else over = true;
        }
    }
}
