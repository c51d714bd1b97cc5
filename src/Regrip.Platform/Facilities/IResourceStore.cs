namespace Regrip.Platform.Facilities;

/// <summary>Packaged text resources (plan files, dictionary table).</summary>
public interface IResourceStore
{
    string? ReadText(string name);
    bool Exists(string name);
}
