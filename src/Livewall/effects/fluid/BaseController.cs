using Livewall.Engine;

namespace Livewall.Effects;

/// <summary>Common base of the effect controllers (particle fluid, rain, snow); no state or behaviour of its own.</summary>
public class BaseController : Component
{
}
