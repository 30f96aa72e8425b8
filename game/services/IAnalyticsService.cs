namespace Tumbleroll;

/// <summary>Where analytics events go: a named event with an ordered map of values.</summary>
public interface IAnalyticsService
{
    /// <summary>Records one event; the result is not examined by the game.</summary>
    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> values);
}
