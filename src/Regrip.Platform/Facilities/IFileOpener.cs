namespace Regrip.Platform.Facilities;

/// <summary>Opens a file or a folder in the program the desktop chooses for it (a PDF viewer, the file manager).</summary>
public interface IFileOpener
{
    /// <summary>Hands <paramref name="path"/> to the desktop; false when nothing could be started for it.</summary>
    bool Open(string path);
}
