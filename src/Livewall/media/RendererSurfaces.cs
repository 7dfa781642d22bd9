using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>What the background components drive on a sprite renderer.</summary>
internal interface ISpriteSurface
{
    Sprite? Sprite { get; set; }

    Material? Material { get; set; }

    Color Color { get; set; }
}

/// <summary>What the background components drive on a mesh renderer: its own material instance.</summary>
internal interface IMeshSurface
{
    Material? Material { get; }
}

/// <summary>
/// The one place where the background components find the renderer of their object, so that they depend on
/// two small interfaces instead of on the renderer classes themselves.
/// </summary>
internal static class RendererSurfaces
{
    public static ISpriteSurface? SpriteRendererOf(GameObject go) => go.GetComponent<ISpriteSurface>();

    public static Material? MeshMaterialOf(GameObject go) => go.GetComponent<IMeshSurface>()?.Material;
}
