namespace Quorvex.Tests.TestSupport;

/// <summary>
/// A throw-away assets folder for tests that need templates of their own: write text templates by
/// asset path, then make a store over the folder.
/// </summary>
public sealed class TemplateFolder : IDisposable
{
    public TemplateFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvex-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes the template (or scene) text for an asset path like "UI/UITest".</summary>
    public TemplateFolder Write(string assetPath, string json)
    {
        var file = Path.Combine(Root, assetPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public TemplateStore Store() => new(Root);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
