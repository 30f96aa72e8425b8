namespace Tumbleroll.Engine;

/// <summary>
/// A file the game ships, or its whole data folder, is missing or cannot be read: the install is
/// broken, and the game stops with the file's name and what is wrong rather than run on empty.
/// </summary>
public sealed class BrokenDataException(string message) : GameCrashException(message);
