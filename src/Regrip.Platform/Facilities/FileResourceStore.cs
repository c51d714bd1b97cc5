namespace Regrip.Platform.Facilities;

/// <summary>Packaged resources read from a folder; names are relative paths that may not leave it.</summary>
public sealed class FileResourceStore(string root) : IResourceStore
{
    private readonly string root = Path.GetFullPath(root);

    public string Root => root;

    public string? ReadText(string name)
    {
        var path = Resolve(name);
        return path != null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public bool Exists(string name)
    {
        var path = Resolve(name);
        return path != null && File.Exists(path);
    }

    /// <summary>The full path of a resource, or null when the name would point outside the folder.</summary>
    public string? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return null;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
