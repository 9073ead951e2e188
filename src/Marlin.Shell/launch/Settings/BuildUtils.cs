using System.Globalization;

namespace MarlinEngine;

/// <summary>Text version comparison.</summary>
public static class BuildUtils
{
    /// <summary>
    /// True exactly when the first three dot-separated numbers of <paramref name="targetVersion"/>
    /// are greater than those of <paramref name="sourceVersion"/>; false with fewer than three parts
    /// or a part that is not a number (logged).
    /// </summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        var source = (sourceVersion ?? string.Empty).Split('.');
        var target = (targetVersion ?? string.Empty).Split('.');
        if (source.Length < 3 || target.Length < 3)
        {
            return false;
        }

        try
        {
            Span<int> s = stackalloc int[3];
            Span<int> t = stackalloc int[3];
            for (var i = 0; i < 3; i++)
            {
                s[i] = int.Parse(source[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                t[i] = int.Parse(target[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            }

            for (var i = 0; i < 3; i++)
            {
                if (t[i] != s[i])
                {
                    return t[i] > s[i];
                }
            }

            return false;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Logger.LogError(string.Format(
                CultureInfo.InvariantCulture,
                "parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion,
                targetVersion,
                ex.Message,
                ex.StackTrace));
            return false;
        }
    }
}
