using System.Runtime.CompilerServices;
using System.Text.Json;
using Corvanta.Engine.Tests.Core;
using Xunit.Abstractions;

namespace Corvanta.Engine.Tests.Serialization;

/// <summary>Stands in for a game component the engine's tests cannot load, so the engine's own components in a file can be checked.</summary>
public sealed class ForeignComponent : Behaviour
{
}

/// <summary>
/// Loads every template and scene the program ships and lists the keys engine components ignore, split into engine
/// omissions (the key names a public settable property of the component that is not saved) and content faults (a
/// typo, a runtime-only value). The content is still being written, so the list is printed and the check passes.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContentFileCheckTests : EngineTestBase
{
    private const string NoSavedField = " has no saved field of that name; ignored";

    // Public properties deliberately not saved (runtime or derived state); content naming them is a content fault.
    private static readonly HashSet<string> RuntimeOnly = new(StringComparer.Ordinal)
    {
        "Image.overrideSprite", "Canvas.scaleFactor", "ScrollRect.velocity", "ScrollRect.normalizedPosition",
        "ScrollRect.horizontalNormalizedPosition", "ScrollRect.verticalNormalizedPosition", "Slider.normalizedValue",
        "Renderer.material", "MeshFilter.mesh", "Component.name", "Component.tag",
    };

    private readonly ITestOutputHelper _output;

    public ContentFileCheckTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Lists_the_keys_shipped_templates_and_scenes_set_on_engine_components_that_are_not_saved()
    {
        var root = FindContent();
        var files = Directory.EnumerateFiles(root, "*.tpl.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(root, "*.scene.json", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.NotEmpty(files);

        var ignored = new List<string>();
        var failures = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            var bytes = File.ReadAllBytes(file);
            RegisterStandIns(bytes);
            LogSink.Clear();
            try
            {
                if (name.EndsWith(".scene.json", StringComparison.Ordinal))
                {
                    TreeReader.ReadScene(bytes, name).Roots.ForEach(World.DestroyNow);
                }
                else
                {
                    World.DestroyNow(Template.Read(bytes, name).root);
                }
            }
            catch (TreeFileException ex)
            {
                failures.Add(ex.Message);
                continue;
            }

            foreach (var (_, message, _) in LogSink.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.EndsWith(NoSavedField, StringComparison.Ordinal)))
            {
                ignored.Add(message);
            }
        }

        var engine = ignored.Where(m => !m.Contains(" " + nameof(ForeignComponent) + " ", StringComparison.Ordinal)).ToList();
        _output.WriteLine(files.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " files read");
        Print("engine omissions (a property to save)", engine.Where(IsEngineOmission));
        Print("content faults (a wrong or runtime-only key)", engine.Where(m => !IsEngineOmission(m)));
        Print("unreadable files", failures);
    }

    private void Print(string heading, IEnumerable<string> lines)
    {
        var list = lines.ToList();
        _output.WriteLine(heading + ": " + (list.Count == 0 ? "none" : string.Empty));
        foreach (var line in list)
        {
            _output.WriteLine("  " + line);
        }
    }

    /// <summary>True when the ignored key names a settable public property of an engine component that is not saved.</summary>
    private static bool IsEngineOmission(string message)
    {
        // "[Serialization]<file>: <path>.<key>: <Type> has no saved field of that name; ignored"
        var body = message[..^NoSavedField.Length];
        var typeName = body[(body.LastIndexOf(' ') + 1)..];
        var jsonPath = body[..body.LastIndexOf(':')];
        var key = jsonPath[(jsonPath.LastIndexOf('.') + 1)..];
        var type = typeof(Component).Assembly.GetExportedTypes().FirstOrDefault(t => t.Name == typeName && typeof(Component).IsAssignableFrom(t));
        if (type is null)
        {
            return false;
        }

        var property = type.GetProperty(key);
        return property is { CanRead: true, CanWrite: true } && property.GetSetMethod() is not null
            && !RuntimeOnly.Contains(property.DeclaringType!.Name + "." + key);
    }

    /// <summary>Game component types named by the file get a stand-in, so the engine's components can be read.</summary>
    private static void RegisterStandIns(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var names = new List<string>();
        Collect(doc.RootElement, names);
        foreach (var name in names)
        {
            if (ComponentTypes.Find(name, out _) is null)
            {
                ComponentTypes.Register<ForeignComponent>(name);
            }
        }
    }

    private static void Collect(JsonElement e, List<string> names)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name is "components" && p.Value.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String)
                            {
                                names.Add(t.GetString()!);
                            }
                        }
                    }
                    else if (p.Name is "component" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        names.Add(p.Value.GetString()!);
                    }

                    Collect(p.Value, names);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Collect(item, names);
                }

                break;
        }
    }

    private static string FindContent([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(source) ?? ".", AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta not found above the test sources");
    }
}
