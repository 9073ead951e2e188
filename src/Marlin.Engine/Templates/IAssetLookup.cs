namespace Marlin.Engine;

/// <summary>Resolves asset references of templates ("bundle" and "name"); the bundle layer supplies one.</summary>
public interface IAssetLookup
{
    /// <summary>The asset, or null when it is not there.</summary>
    object? Find(string bundle, string name, Type wanted);

    /// <summary>Where an asset comes from, for writing templates; false when unknown.</summary>
    bool TryGetAddress(object asset, out string bundle, out string name)
    {
        bundle = string.Empty;
        name = string.Empty;
        return false;
    }
}

/// <summary>A bad template: names the file and the place in it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string source, string place, string detail)
        : base($"{source}: {place}: {detail}")
    {
        SourceName = source;
        Place = place;
        Detail = detail;
    }

    public TemplateException()
        : this("?", "?", "bad template")
    {
    }

    public TemplateException(string message)
        : this("?", "?", message)
    {
    }

    public TemplateException(string message, Exception innerException)
        : base(message, innerException)
    {
        SourceName = "?";
        Place = "?";
        Detail = message;
    }

    /// <summary>The file (or other source) the template came from.</summary>
    public string SourceName { get; }

    /// <summary>Where in the template: a line and column, or a node path with component and field.</summary>
    public string Place { get; }

    public string Detail { get; }
}
