namespace Marlin.Sdk.Desktop;

/// <summary>The desktop stand-in for the publisher's native SDK.</summary>
public static class DesktopSdk
{
}
