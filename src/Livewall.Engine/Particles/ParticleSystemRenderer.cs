using Livewall.Engine.Rendering;

namespace Livewall.Engine.Particles;

public enum ParticleRenderMode
{
    /// <summary>Camera-facing quads of the particle's size.</summary>
    Billboard,
}

/// <summary>How the particle system on the same object is drawn; the render backend reads it.</summary>
public sealed class ParticleSystemRenderer : Component
{
    /// <summary>The material shared with the scene; <see cref="Material"/> makes this renderer's own copy.</summary>
    public Material? SharedMaterial;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    public int SortingOrder;
    /// <summary>Largest drawn size as a fraction of the viewport height.</summary>
    public float MaxParticleSize = 0.5f;
    public float MinParticleSize;
    /// <summary>
    /// How much of the particle's square its quad spans across (1: all of it), the texture's x spanning the middle
    /// of 0..1 to match. For shaders that draw only a thin line down the middle (a raindrop's streak): the picture
    /// is the same, and a software rasteriser shades only the pixels near the line instead of the whole square.
    /// Quads only: a system drawn as point sprites stays square.
    /// </summary>
    public float QuadWidth = 1f;
    /// <summary>Least half width in pixels of a quad narrowed by <see cref="QuadWidth"/>, so a line a pixel wide still fits.</summary>
    public float MinQuadHalfWidthPixels = 3f;
    /// <summary>
    /// Drawn as point sprites, one vertex a particle, where the material's shader allows it; off draws quads. A
    /// component turns it off while its shader moves the corners of one particle apart (a point has one corner).
    /// </summary>
    public bool AllowPointSprites = true;

    private Material? _instance;

    /// <summary>This renderer's own material, copied from <see cref="SharedMaterial"/> on first use; setting it replaces the copy.</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && SharedMaterial is not null) _instance = new Material(SharedMaterial);
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>The material to draw with: the own copy when one was made, else the shared one.</summary>
    public Material? DrawMaterial => _instance ?? SharedMaterial;

    public ParticleSystem? ParticleSystem => GetComponent<ParticleSystem>();
}
