using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>A failed login in words for the player: a text of our own per error, else the service's report.</summary>
public static class LoginMessages
{
    public static string For(Localization texts, HttpManager.ServiceError error)
    {
        var key = "login error " + error.name;
        return texts.Has(key) ? texts.Get(key) : error.report;
    }
}
