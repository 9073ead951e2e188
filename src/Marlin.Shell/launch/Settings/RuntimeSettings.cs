namespace MarlinEngine;

/// <summary>Platform whose lower-case name is sent with the version query.</summary>
public enum RuntimePlatformType
{
    Current = 0,
    Win = 1,
    OSX = 2,
    Android = 3,
    iOS = 4,
    WP = 5,
}

/// <summary>
/// What the shell learns about the running build and the server side while it starts. Main
/// thread only; Lua reads and writes every field.
/// </summary>
public static class RuntimeSettings
{
    /// <summary>Latest version announced by the version endpoint.</summary>
    public static Versions Version = Versions.FromString("0.0.3");

    /// <summary>Version text of the installed package's resource set.</summary>
    public static string baseVersion = "0.0.1";

    /// <summary>Address for bug reports; for Lua.</summary>
    public static string bugUrl = "";

    /// <summary>Audit switch, published to Lua as Macro.isAudit.</summary>
    public static bool isAudit;

    public static RuntimePlatformType Platform = RuntimePlatformType.Android;

    /// <summary>Primary version endpoint.</summary>
    public static string versionUrl = ShellSettings.Current.VersionUrl;

    /// <summary>Secondary version endpoint, used on odd-numbered retries.</summary>
    public static string versionUrl1 = ShellSettings.Current.VersionUrl1;

    /// <summary>Game code sent as the query value "g".</summary>
    public static string g = ShellSettings.Current.GameCode;

    /// <summary>The application's store page, opened by the forced-update prompt.</summary>
    public static string appUrl = ShellSettings.Current.AppUrl;

    /// <summary>Puts every field back to its start value, endpoints from the deployment settings.</summary>
    public static void Reset()
    {
        var values = ShellSettings.Load();
        Version = Versions.FromString("0.0.3");
        baseVersion = "0.0.1";
        bugUrl = "";
        isAudit = false;
        Platform = RuntimePlatformType.Android;
        versionUrl = values.VersionUrl;
        versionUrl1 = values.VersionUrl1;
        g = values.GameCode;
        appUrl = values.AppUrl;
    }
}

/// <summary>Service addresses kept for Lua; the shell sets none of them.</summary>
public static class URLSetting
{
    public static string SERVER_RESOURCE_URL { get; set; } = "";

    public static string APP_DOWNLOAD_URL { get; set; } = "";

    public static string LOGIN_URL { get; set; } = "";

    public static string REPORT_ERROR_URL { get; set; } = "";

    public static string SERVER_LIST_URL { get; set; } = "";

    public static string NOTICE_URL { get; set; } = "";

    /// <summary>A new array of four copies of the development start-up address on every read.</summary>
    public static string[] START_UP_URL
    {
        get
        {
            var address = ShellSettings.Current.StartUpUrl;
            return [address, address, address, address];
        }
    }
}

/// <summary>The "data" object of the version reply.</summary>
public sealed class UrlData
{
    public string url = "";
    public string burl = "";
}
