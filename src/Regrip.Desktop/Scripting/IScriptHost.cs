using Regrip.Platform.Engine;

namespace Regrip.Desktop.Scripting;

/// <summary>What a script drives: the scene, its frames and the window.</summary>
public interface IScriptHost
{
    Scene Scene { get; }

    /// <summary>Runs one frame with the fixed script step, and draws it.</summary>
    void Step();

    /// <summary>Runs one frame and saves what it drew as a PNG.</summary>
    void Screenshot(string path);

    void SetWindowSize(int width, int height);

    /// <summary>The program is asked to end (close button, signal): the script stops after the frame in progress.</summary>
    bool Closing => false;
}

/// <summary>A secure store that can list what it holds (for the script's store listing; values never leave it).</summary>
public interface ISecureStoreListing
{
    IReadOnlyList<string> Keys { get; }
}
