using Livewall.Engine;

namespace DefaultNamespace;

/// <summary>The text the boot scene shows while the first wallpaper loads step by step.</summary>
public sealed class ProgressLabel : Component
{
    public string text = "";
}
