namespace Tumbleroll;

/// <summary>The equipped skin and trail keys from the saved game, or the starter ones without one.</summary>
public static class BallLook
{
    public static string skin()
    {
        var key = ProgressionManager.instance?.gameData?.ballSkin;
        return string.IsNullOrEmpty(key) ? Character.defaultSkin : key;
    }

    public static string trail()
    {
        var key = ProgressionManager.instance?.gameData?.trail;
        return string.IsNullOrEmpty(key) ? Character.defaultTrail : key;
    }
}
