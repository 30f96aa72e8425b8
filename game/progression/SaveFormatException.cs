namespace Tumbleroll;

/// <summary>A save file that cannot be turned into a saved game; the message says why.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }

    public SaveFormatException(string message, Exception inner) : base(message, inner) { }
}
