namespace Livewall.App.Tests;

/// <summary>The shipped scene folders, found above the test folder, for tests that load a wallpaper as it ships.</summary>
internal static class ShippedScenes
{
    public static string Folder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the test folder");
    }
}
