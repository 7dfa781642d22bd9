namespace Livewall.Engine.Tests.Scenes.Other;

/// <summary>Shares its short name with <see cref="Scenes.Twin"/>, so only the full name resolves.</summary>
public sealed class Twin : Component
{
}
