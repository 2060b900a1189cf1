using Halvane.Desktop.Hosting;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>Where a build finds its content when no --content is given.</summary>
public sealed class ProgramInfoTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-content-root-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    // A build folder with the content beside the program (Linux, Windows, a build from source).
    [InlineData("game/Assets", "game", "game")]
    // A macOS bundle: the program in Contents/MacOS, the content in Contents/Resources.
    [InlineData("Halvane Rescue.app/Contents/Resources/Assets", "Halvane Rescue.app/Contents/MacOS", "Halvane Rescue.app/Contents/Resources")]
    // Content on both sides: the program's own folder wins, as it always did.
    [InlineData("x/Contents/MacOS/Assets|x/Contents/Resources/Assets", "x/Contents/MacOS", "x/Contents/MacOS")]
    // No content anywhere: the program's folder, so the start-up error screen names the files missing there.
    [InlineData("", "lonely/bin", "lonely/bin")]
    public void The_content_is_beside_the_program_or_in_its_bundles_resources(string assetFolders, string programFolder, string expected)
    {
        foreach (var folder in assetFolders.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            Directory.CreateDirectory(Path.Combine(_dir, folder));
        }

        var program = Path.Combine(_dir, programFolder);
        Directory.CreateDirectory(program);

        Assert.Equal(Path.GetFullPath(Path.Combine(_dir, expected)), Path.GetFullPath(ProgramInfo.DefaultContentRoot(program)));
    }

    [Fact]
    public void The_version_is_the_one_declared_for_the_build_with_nothing_appended()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$", ProgramInfo.Version);
        Assert.Equal("Halvane Rescue " + ProgramInfo.Version, ProgramInfo.NameAndVersion);
    }
}
