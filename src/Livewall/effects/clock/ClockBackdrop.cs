using Common;

namespace Livewall.Effects;

/// <summary>
/// Between two ticks of the second hand nothing in the clock's room moves, yet every frame used to light the whole
/// wall, dial and lamps per pixel again. The room is a <see cref="StillBackdrop"/> with the hands as its
/// <see cref="StillBackdrop.live"/> objects: it is drawn again only in a frame where something in it moved, switched
/// or changed colour (the sun's slow sweep about every ten seconds, the pendulum, the lamps, the date, the window's
/// size). Put it on the scene's last object: it compares after every other component has updated.
/// </summary>
public sealed class ClockBackdrop : StillBackdrop
{
    protected override string PictureName => "Clock backdrop";
}
