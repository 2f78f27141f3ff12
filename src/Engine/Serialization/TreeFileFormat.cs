namespace Corvanta.Engine;

/// <summary>File extensions and key names of the template and scene format (see README.md beside this file).</summary>
public static class TreeFileFormat
{
    /// <summary>Extension of template files.</summary>
    public const string TemplateExtension = ".tpl.json";

    /// <summary>Extension of scene files.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>The format version the writer produces and the reader accepts.</summary>
    public const int Version = 1;

    /// <summary>Asset kind of templates.</summary>
    public const string TemplateKind = "template";

    internal const string KeyVersion = "version";
    internal const string KeyName = "name";
    internal const string KeyId = "id";
    internal const string KeyActive = "active";
    internal const string KeyLayer = "layer";
    internal const string KeyTag = "tag";
    internal const string KeyTransform = "transform";
    internal const string KeyRect = "rect";
    internal const string KeyComponents = "components";
    internal const string KeyChildren = "children";
    internal const string KeyRoots = "roots";
    internal const string KeyType = "type";
    internal const string KeyEnabled = "enabled";
    internal const string KeyFields = "fields";
    internal const string KeyRef = "ref";
    internal const string KeyPath = "path";
    internal const string KeyComponent = "component";
    internal const string KeyIndex = "index";
    internal const string KeyAsset = "asset";
    internal const string KeyPosition = "position";
    internal const string KeyRotation = "rotation";
    internal const string KeyScale = "scale";
    internal const string KeyAnchorMin = "anchorMin";
    internal const string KeyAnchorMax = "anchorMax";
    internal const string KeyPivot = "pivot";
    internal const string KeyAnchoredPosition = "anchoredPosition";
    internal const string KeySizeDelta = "sizeDelta";
}

/// <summary>
/// A template or scene file that cannot be read. The message names the file and the JSON path inside it,
/// e.g. "Fish/Shark.tpl.json: $.children[2].components[0].fields.speed: expected a number".
/// </summary>
public sealed class TreeFileException : Exception
{
    /// <summary>Creates the error.</summary>
    public TreeFileException(string fileName, string jsonPath, string problem, Exception? inner = null)
        : base(fileName + ": " + jsonPath + ": " + problem, inner)
    {
        this.fileName = fileName;
        this.jsonPath = jsonPath;
        this.problem = problem;
    }

    /// <summary>The file as named by the caller.</summary>
    public string fileName { get; }

    /// <summary>Where in the file ("$" is the top).</summary>
    public string jsonPath { get; }

    /// <summary>What is wrong there.</summary>
    public string problem { get; }
}
