using System.Globalization;

namespace Tumbleroll.Tests.Game.Services;

// Lines of the analytics log, as the report, the collector and the report page's tests feed them.
public sealed partial class AnalyticsReportTests
{
    internal static string Won(int level, double time, int stars = 2, string player = "p1") =>
        $$$"""{"event":"won-level","at":"2026-12-23T10:00:00.000Z","id":"{{{Guid.NewGuid():N}}}","values":{"uniqueIdentifier":"{{{player}}}","world":1,"level":{{{level}}},"time":{{{time.ToString(CultureInfo.InvariantCulture)}}},"stars":{{{stars}}}}}""";

    internal static string Lost(int level, string reason, string player = "p1") =>
        $$$"""{"event":"lost-level","at":"2026-12-23T10:01:00.000Z","id":"{{{Guid.NewGuid():N}}}","values":{"uniqueIdentifier":"{{{player}}}","world":1,"level":{{{level}}},"time":5,"lostReason":"{{{reason}}}","killerId":""}}""";
}
