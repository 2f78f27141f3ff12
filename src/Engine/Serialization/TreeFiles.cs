namespace Corvanta.Engine;

/// <summary>
/// Templates and scenes as resources: registers their loaders with <see cref="BuiltinResources"/>
/// (<c>Load&lt;Template&gt;("Fish/Shark")</c> reads "Fish/Shark.tpl.json") and loads scenes by name. A malformed
/// file is logged with its file name and the JSON path of the fault, and loads as null.
/// </summary>
public static class TreeFiles
{
    [ThreadStatic]
    private static HashSet<string>? _loading;

    /// <summary>Registers the template and scene loaders (call again after <see cref="BuiltinResources.ResetForTests"/>).</summary>
    public static void RegisterLoaders()
    {
        BuiltinResources.RegisterLoader(LoadTemplate, TreeFileFormat.TemplateExtension);
        BuiltinResources.RegisterLoader((path, bytes) => new SceneFile(bytes, FileName(path, TreeFileFormat.SceneExtension), path), TreeFileFormat.SceneExtension);
    }

    /// <summary>
    /// Loads the scene file with the resource name ("Scenes/Main") into the scene manager; null (logged) when it is
    /// missing or malformed, in which case the loaded scenes are left as they were.
    /// </summary>
    public static Scene? LoadScene(string path, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        var file = BuiltinResources.Load<SceneFile>(path);
        if (file is null)
        {
            return null;
        }

        try
        {
            return file.Load(mode);
        }
        catch (TreeFileException ex)
        {
            Log.Error("[Serialization]" + ex.Message, ex.InnerException);
            return null;
        }
    }

    private static Template? LoadTemplate(string path, byte[] bytes)
    {
        var fileName = FileName(path, TreeFileFormat.TemplateExtension);
        var loading = _loading ??= new HashSet<string>(StringComparer.Ordinal);

        // A template that (through others) refers to itself would otherwise load forever.
        if (!loading.Add(fileName))
        {
            Log.Error("[Serialization]" + fileName + " refers to itself through its template references; the inner reference is left empty");
            return null;
        }

        try
        {
            return Template.Read(bytes, fileName, StripExtension(path, TreeFileFormat.TemplateExtension));
        }
        catch (TreeFileException ex)
        {
            Log.Error("[Serialization]" + ex.Message, ex.InnerException);
            return null;
        }
        finally
        {
            loading.Remove(fileName);
        }
    }

    private static string FileName(string path, string extension) =>
        path.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? path : path + extension;

    private static string StripExtension(string path, string extension) =>
        path.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? path[..^extension.Length] : path;
}
