namespace Livewall.Engine;

public sealed partial class SceneManager
{
    /// <summary>Loads a bundle file at once; null (and an error in the log) when it fails or is loaded already.</summary>
    public Bundle? LoadBundleFromFile(string path) => throw new NotImplementedException();

    /// <summary>Starts loading a bundle over the next frames; the request reports progress 0 to 1 and completion.</summary>
    public BundleLoadRequest LoadBundleFromFileAsync(string path) => throw new NotImplementedException();

    /// <summary>Loads a scene by name from any loaded bundle, replacing all scenes; false (logged) when none holds it.</summary>
    public bool LoadScene(string name) => throw new NotImplementedException();
}

/// <summary>A loaded scene bundle.</summary>
public sealed class Bundle
{
    public string Path { get; init; } = "";
}

/// <summary>A bundle load running across frames.</summary>
public sealed class BundleLoadRequest
{
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public Bundle? Bundle { get; internal set; }
}
