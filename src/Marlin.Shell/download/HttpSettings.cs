using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Deployment values of the HTTP helpers and the notice request (docs/settings.md); secrets live only here.</summary>
public static class HttpSettings
{
    public const string SignAlphabetKey = "http.signAlphabet";
    public const string NoticeUrlKey = "notice.url";
    public const string NoticeAppIdKey = "notice.appid";
    public const string NoticeAppKeyKey = "notice.appKey";

    /// <summary>The 16 characters of the body signature's alphabet; empty when the setting is missing or not 16 characters.</summary>
    public static char[] SignAlphabet()
    {
        var text = Settings.GetString(SignAlphabetKey, string.Empty);
        if (text.Length == 16)
        {
            return text.ToCharArray();
        }

        if (text.Length != 0)
        {
            EngineLog.Error($"setting {SignAlphabetKey} must be 16 characters (it has {text.Length}); posts are not signed");
        }

        return [];
    }

    public static string NoticeUrl => Settings.GetString(NoticeUrlKey, string.Empty);

    public static string NoticeAppId => Settings.GetString(NoticeAppIdKey, string.Empty);

    /// <summary>The notice signing key: 32 lower-case hex characters; empty (logged) otherwise.</summary>
    public static string NoticeAppKey
    {
        get
        {
            var key = Settings.GetString(NoticeAppKeyKey, string.Empty);
            if (key.Length == 32 && key.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return key;
            }

            if (key.Length != 0)
            {
                EngineLog.Error($"setting {NoticeAppKeyKey} must be 32 lower-case hex characters; the notice request is not sent");
            }

            return string.Empty;
        }
    }
}
