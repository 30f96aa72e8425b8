namespace Tumbleroll;

/// <summary>Bytes that are not a replay this game can read; the message says what was wrong and where.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
