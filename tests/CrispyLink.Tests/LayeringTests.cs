/*
 * Reads assembly references by reflection to hold the layering: the game uses the platform but not
 * Raylib, and the platform uses no CrispyLink assembly.
 */
namespace CrispyLink.Tests;

public class LayeringTests
{
    [Fact]
    public void Only_the_platform_talks_to_raylib()
    {
        var app = typeof(AppSettings).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("CrispyLink.Platform", app);
        Assert.DoesNotContain("Raylib-cs", app);
        // Raylib types compiled straight into the game would leave no assembly reference, so its
        // own types are checked as well.
        Assert.DoesNotContain(typeof(AppSettings).Assembly.GetTypes(), t => t.Namespace?.StartsWith("Raylib", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void The_platform_knows_nothing_of_the_game()
    {
        var platform = typeof(Platform.Core.Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(platform, n => n.StartsWith("CrispyLink", StringComparison.Ordinal));
    }
}
