using EngineHost = Livewall.Engine.Engine;

namespace Livewall.Media;

/// <summary>Per-scene settings keys: the active scene's name immediately followed by a suffix.</summary>
internal static class SceneKeys
{
    public static string For(string suffix) => EngineHost.Current.SceneManager.ActiveSceneName + suffix;
}
