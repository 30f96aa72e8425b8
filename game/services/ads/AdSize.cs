namespace Tumbleroll;

/// <summary>A banner size in density-independent units; a width of <see cref="FullWidth"/> spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;
}
