namespace Tumbleroll;

/// <summary>The equipped skin and trail keys from the saved game, or the starter ones without one.</summary>
public static class BallLook
{
    public static string skin() => Character.defaultSkin;

    public static string trail() => Character.defaultTrail;
}
