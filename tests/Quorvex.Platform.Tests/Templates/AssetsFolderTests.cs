using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Templates;

/// <summary>Where the game looks for its assets from the folder its program is in.</summary>
public sealed class AssetsFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvex-assets-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose() => Directory.Delete(_root, true);

    private string Make(string folder)
    {
        string path = Path.Combine(_root, folder);
        Directory.CreateDirectory(path);
        return path;
    }

    public static TheoryData<string, string, string?> Layouts => new()
    {
        // the assets' folder (with its Scenes/), the program's folder, the folder found
        { "game/assets/Scenes", "game", "game/assets" },
        { "repo/assets/Scenes", "repo/src/Quorvex.Desktop/bin/Release/net10.0", "repo/assets" },
        // a macOS bundle: code in Contents/MacOS, the rest in Contents/Resources
        { "Quorvex.app/Contents/Resources/assets/Scenes", "Quorvex.app/Contents/MacOS", "Quorvex.app/Contents/Resources/assets" },
        // an assets folder without its Scenes is someone else's
        { "game/assets/Other", "game", null },
        { "elsewhere/assets/Scenes", "game", null },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_assets_are_found_beside_above_or_in_the_bundles_resources(string assets, string program, string? found)
    {
        Make(assets);
        string? result = TemplateStore.FindAssetsFolder(Make(program));
        if (found == null)
            Assert.True(result == null || !result.StartsWith(_root, StringComparison.Ordinal), result);
        else
            Assert.Equal(Path.Combine(_root, found), result);
    }
}
