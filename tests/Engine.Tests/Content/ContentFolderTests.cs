/*
 * Checks how ContentLibrary.DefaultDirectoryFor picks the content folder for a program directory,
 * using real folders in a temporary directory that is deleted after each case.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

/// <summary>Where the program finds its content: beside it, or in a macOS bundle's resources.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("jr-content-");

    public void Dispose() => root.Delete(recursive: true);

    /// <summary>
    /// The folder beside the program wins when both exist, and is also the answer when neither
    /// does, so a missing folder is reported by its usual path.
    /// </summary>
    [Theory]
    [InlineData("MacOS/content", "MacOS/content")]
    [InlineData("Resources/content", "Resources/content")]
    [InlineData("MacOS/content Resources/content", "MacOS/content")]
    [InlineData("", "MacOS/content")]
    public void TheContentFolder_IsBesideTheProgram_OrInTheBundlesResourcesWhenOnlyThatOneExists(string folders, string expected)
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "MacOS"));
        foreach (var f in folders.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, f));
        }

        Assert.Equal(Path.Combine(root.FullName, expected), ContentLibrary.DefaultDirectoryFor(Path.Combine(root.FullName, "MacOS")));
    }
}
