using System.Globalization;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Version number Major.Minor.Revision with a build stamp. <see cref="CompareWith"/> answers
/// which component of another version is newer (3 major, 5 minor, 7 revision, 0 none).
/// </summary>
public sealed class Versions
{
    public int Major;
    public int Minor;
    public int Revision;
    public ulong Build;

    /// <summary>Free for Lua; not read by the shell.</summary>
    public static string NewVer = "";

    /// <summary>Free for Lua; not read by the shell.</summary>
    public static bool isFullAsset = true;

    /// <summary>
    /// Parses the runs of decimal digits of <paramref name="define"/>, whatever separates them:
    /// Major, Minor, then Revision and Build when present. A failure is logged and the fields
    /// filled so far are kept.
    /// </summary>
    public static Versions FromString(string? define)
    {
        var result = new Versions();
        var text = (define ?? string.Empty).Trim();
        var run = 0;
        var i = 0;
        try
        {
            while (i < text.Length && run < 4)
            {
                if (!IsDigit(text[i]))
                {
                    i++;
                    continue;
                }

                var start = i;
                while (i < text.Length && IsDigit(text[i]))
                {
                    i++;
                }

                var digits = text.AsSpan(start, i - start);
                switch (run)
                {
                    case 0:
                        result.Major = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case 1:
                        result.Minor = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case 2:
                        result.Revision = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    default:
                        result.Build = ulong.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                }

                run++;
            }

            if (run < 2)
            {
                EngineLog.Error($"Versions.FromString - \"{define}\" holds {run} number(s), at least two are needed.");
            }
        }
        catch (OverflowException ex)
        {
            EngineLog.Error($"Versions.FromString - \"{define}\": {ex.Message}");
        }

        return result;
    }

    /// <summary>"{0}.{1}.{2} build{3}"; a zero build first takes the current local date-time stamp.</summary>
    public string ToVersionString()
    {
        if (Build == 0)
        {
            Build = ulong.Parse(DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2} build{3}", Major, Minor, Revision, Build);
    }

    public string ToVersionStringLite() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Major, Minor, Revision);

    public override string ToString() => ToVersionStringLite();

    /// <summary>The version's folder name on the resource server.</summary>
    public string GetAppVersionSuffix() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", Major, Minor, Revision);

    public string GetLastVersion() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", Major, Minor, Revision - 1);

    public string GetAppBigVersion() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_", Major, Minor);

    /// <summary>The version value sent to the version endpoint.</summary>
    public string GetSendVersion() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.1", Major, Minor);

    /// <summary>
    /// 3 when <paramref name="toVersion"/> has a newer major, 5 a newer minor, 7 a newer revision,
    /// otherwise 0. The build never takes part.
    /// </summary>
    public int CompareWith(Versions toVersion)
    {
        if (toVersion.Major > Major)
        {
            return 3;
        }

        if (toVersion.Major < Major)
        {
            return 0;
        }

        if (toVersion.Minor > Minor)
        {
            return 5;
        }

        if (toVersion.Minor < Minor)
        {
            return 0;
        }

        return toVersion.Revision > Revision ? 7 : 0;
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';
}
