using Livewall.Engine.Desktop.Window;
using Xunit;

namespace Livewall.Engine.Desktop.Tests.Window;

public class WindowStartTests
{
    [Theory]
    // The version the server lacks: what the user is told today.
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", DisplayCheck.NoCoreContext)]
    // Refused for another reason: GLFW's words, not a missing version.
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: BadAlloc (insufficient resources for operation)",
        "no OpenGL: the window's OpenGL 3.3 context could not be made: GLX: Failed to create context: BadAlloc (insufficient resources for operation)")]
    [InlineData("GLFW: Error: 65544 Description: GLX: Failed to create context: BadMatch",
        "no OpenGL: the window's OpenGL 3.3 context could not be made: GLX: Failed to create context: BadMatch")]
    // Lines that do not stop the start.
    [InlineData("GLFW: Error: 65545 Description: X11: Failed to retrieve gamma ramp", null)]
    [InlineData("SYSTEM: Failed to initialize Platform", null)]
    public void A_refused_context_is_told_by_what_refused_it(string logged, string? told)
    {
        Assert.Equal(told, DisplayCheck.ContextFailure(logged));
    }
}
