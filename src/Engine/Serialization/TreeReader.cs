/*
 * Turns the JSON text of a template or scene into live objects in two passes, both driven by
 * Build. ReadTemplate and ReadScene parse the text and hand Build a callback; the callback runs
 * BuildObject down the tree, which creates objects and components, records ids and queues the
 * "fields" of components. Build then works through that queue: ReadFields matches names to members
 * and ReadValue picks a reader by member type, coming back to ReadFields for nested objects.
 * References are looked up in this second pass, when the whole tree exists. The lists and the id
 * table belong to one reader, so a new reader is made for each file.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Corvanta.Engine;

/// <summary>
/// Reads a template or scene file into detached object trees (part of no scene, no hooks run). Objects and
/// components are all created first, then fields are set, so a reference may point anywhere in the file.
/// Any problem throws <see cref="TreeFileException"/> after destroying what was built: never a half tree.
/// </summary>
internal sealed class TreeReader
{
    /// <summary>
    /// Nesting past 512 is reported as invalid JSON. A level of the tree costs two steps of depth,
    /// the object and its "children" array, and the contents of "fields" come on top.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 512,
    };

    /// <summary>
    /// Serves just the unknown-key warning in BuildObject. A new object key has to be added here as
    /// well as read there, or files that use it will log a warning.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        TreeFileFormat.KeyVersion, TreeFileFormat.KeyName, TreeFileFormat.KeyId, TreeFileFormat.KeyActive, TreeFileFormat.KeyLayer,
        TreeFileFormat.KeyTag, TreeFileFormat.KeyTransform, TreeFileFormat.KeyRect, TreeFileFormat.KeyComponents, TreeFileFormat.KeyChildren,
    };

    private readonly string _file;
    /// <summary>
    /// Objects without a parent, in file order. This is the result of Build, the list it destroys
    /// on failure, and where FindByPath starts.
    /// </summary>
    private readonly List<GameObject> _roots = [];
    /// <summary>
    /// Filled in the first pass and read by ReadReference in the second. One table serves the whole
    /// file, so ids must be unique across all roots of a scene.
    /// </summary>
    private readonly Dictionary<long, GameObject> _ids = [];
    /// <summary>
    /// Components that have a "fields" key, in the order they were created. The order decides both
    /// when fields are set and when OnAfterRead runs; a component without the key is not queued and
    /// gets neither.
    /// </summary>
    private readonly List<PendingComponent> _components = [];
    /// <summary>
    /// Changes how FindByPath treats the first segment: the name of a root in a scene, a child of
    /// the single root in a template.
    /// </summary>
    private bool _isScene;

    private TreeReader(string fileName) => _file = string.IsNullOrEmpty(fileName) ? "<unnamed>" : fileName;

    /// <summary>Reads a template file: one root object.</summary>
    internal static GameObject ReadTemplate(ReadOnlyMemory<byte> utf8, string fileName)
    {
        var reader = new TreeReader(fileName);
        // The document must stay open until Build returns, because the queued components hold
        // JsonElements that read from it.
        using var doc = reader.Parse(utf8);
        // Index 0 exists whenever Build returns: BuildObject with a null parent either adds one
        // root or throws.
        return reader.Build(() =>
        {
            var top = doc.RootElement;
            // A top that is not an object passes through here unchecked and is rejected by
            // BuildObject next.
            reader.CheckVersion(top, "$");
            reader.BuildObject(top, "$", null);
        })[0];
    }

    /// <summary>Reads a scene file: its name (null when the file gives none) and its root objects.</summary>
    internal static (string? Name, List<GameObject> Roots) ReadScene(ReadOnlyMemory<byte> utf8, string fileName)
    {
        var reader = new TreeReader(fileName) { _isScene = true };
        using var doc = reader.Parse(utf8);
        string? name = null;
        var roots = reader.Build(() =>
        {
            var top = doc.RootElement;
            // Has to come before the key lookups, since TryGetProperty on something other than an
            // object throws InvalidOperationException, which callers that catch TreeFileException
            // would miss.
            reader.ExpectKind(top, JsonValueKind.Object, "$", "expected an object");
            reader.CheckVersion(top, "$");
            if (top.TryGetProperty(TreeFileFormat.KeyName, out var n))
            {
                name = reader.ReadString(n, "$." + TreeFileFormat.KeyName);
            }

            if (!top.TryGetProperty(TreeFileFormat.KeyRoots, out var roots))
            {
                throw reader.Fail("$", "a scene needs a \"roots\" array");
            }

            var path = "$." + TreeFileFormat.KeyRoots;
            reader.ExpectKind(roots, JsonValueKind.Array, path, "expected an array");
            var i = 0;
            foreach (var root in roots.EnumerateArray())
            {
                // Gives paths such as "$.roots[0]". An empty array is accepted and yields an empty
                // list of roots.
                reader.BuildObject(root, path + "[" + Int(i++) + "]", null);
            }
        });
        return (name, roots);
    }

    /// <summary>
    /// Parses the text, turning a syntax error into a TreeFileException at "$", as there is no tree
    /// yet to give a closer path.
    /// </summary>
    private JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        var span = utf8.Span;
        // Skips a UTF-8 byte order mark, which JsonDocument.Parse rejects when given raw bytes.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            utf8 = utf8[3..];
        }

        try
        {
            return JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line
                ? " at line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", byte " + ((ex.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
                : string.Empty;
            throw Fail("$", "not valid JSON" + where, ex);
        }
    }

    /// <summary>
    /// Runs the first pass through the callback, then the second over the queue. Fields must wait
    /// for the callback to finish, because a reference may name an object that comes later in the
    /// file.
    /// </summary>
    private List<GameObject> Build(Action buildObjects)
    {
        try
        {
            buildObjects();
            foreach (var pending in _components)
            {
                ReadComponentFields(pending);
            }
        }
        catch
        {
            // BuildObject lists a root as soon as it is created, so even a root whose children
            // were half built is found here. The bare rethrow keeps the first error and its stack.
            foreach (var root in _roots)
            {
                World.DestroyNow(root);
            }

            throw;
        }

        // A separate loop, so that every queued component has its fields before the first callback
        // runs and may look at the others. It stands outside the try above: a callback that throws
        // is logged, and the tree is kept.
        foreach (var pending in _components)
        {
            if (pending.Component is ISerializationCallbacks callbacks)
            {
                try
                {
                    callbacks.OnAfterRead();
                }
                catch (Exception ex)
                {
                    Log.Error("[Serialization]" + _file + ": " + pending.Path + ": " + pending.Component.GetType().Name + ".OnAfterRead failed", ex);
                }
            }
        }

        return _roots;
    }

    /// <summary>
    /// A file without a version is accepted. With Version at 1, both 0 and 2 are refused, and a
    /// number too large for an int fails earlier, in ReadLong.
    /// </summary>
    private void CheckVersion(JsonElement top, string path)
    {
        if (top.ValueKind == JsonValueKind.Object && top.TryGetProperty(TreeFileFormat.KeyVersion, out var v))
        {
            var version = ReadLong(v, path + "." + TreeFileFormat.KeyVersion, typeof(int));
            if (version > TreeFileFormat.Version || version < 1)
            {
                throw Fail(path + "." + TreeFileFormat.KeyVersion, "format version " + Int(version) + " is not supported (this build reads version " + Int(TreeFileFormat.Version) + ")");
            }
        }
    }

    // ---- pass 1: objects and components ---------------------------------------------------------

    private void BuildObject(JsonElement e, string path, Transform? parent)
    {
        ExpectKind(e, JsonValueKind.Object, path, "expected an object");
        // A missing name gives "GameObject", while an explicit null gives an empty name.
        var name = e.TryGetProperty(TreeFileFormat.KeyName, out var n) ? ReadString(n, path + ".name") ?? string.Empty : "GameObject";
        var hasTransform = e.TryGetProperty(TreeFileFormat.KeyTransform, out var transform);
        var hasRect = e.TryGetProperty(TreeFileFormat.KeyRect, out var rect);
        // Checked before creation, because the kind of transform is passed in when the object is
        // made.
        if (hasTransform && hasRect)
        {
            throw Fail(path, "an object has either \"transform\" or \"rect\", not both");
        }

        GameObject go;
        if (parent is null)
        {
            go = GameObject.CreateTemplate(name, hasRect);
            // Listed before anything else is read, so that Build can destroy it if a later key
            // fails. Children need no entry, as they hang from their parent.
            _roots.Add(go);
        }
        else
        {
            go = new GameObject(name, parent, hasRect);
        }

        foreach (var property in e.EnumerateObject())
        {
            // An unknown key is a warning, not an error. The match is case-sensitive, so "Name" is
            // reported and the object keeps the default name. "version" is accepted on objects
            // without a parent.
            if (!ObjectKeys.Contains(property.Name) || (property.Name == TreeFileFormat.KeyVersion && parent is not null))
            {
                Log.Warning("[Serialization]" + _file + ": " + path + ": unknown key \"" + property.Name + "\" ignored");
            }
        }

        if (e.TryGetProperty(TreeFileFormat.KeyId, out var id))
        {
            var value = ReadLong(id, path + ".id", typeof(long));
            // Reusing an id is an error rather than a case of last one wins, since a "ref" to it
            // would be ambiguous.
            if (!_ids.TryAdd(value, go))
            {
                throw Fail(path + ".id", "id " + Int(value) + " is used twice");
            }
        }

        if (e.TryGetProperty(TreeFileFormat.KeyActive, out var active))
        {
            go.ActiveSelfFlag = ReadBool(active, path + ".active");
        }

        if (e.TryGetProperty(TreeFileFormat.KeyLayer, out var layer))
        {
            go.layer = ReadLayer(layer, path + ".layer");
        }

        if (e.TryGetProperty(TreeFileFormat.KeyTag, out var tag))
        {
            go.tag = ReadString(tag, path + ".tag") ?? Tags.Untagged;
        }

        if (hasTransform)
        {
            ReadPlacement(go.transform, transform, path + "." + TreeFileFormat.KeyTransform);
        }
        else if (hasRect)
        {
            ReadPlacement(go.transform, rect, path + "." + TreeFileFormat.KeyRect);
        }

        if (e.TryGetProperty(TreeFileFormat.KeyComponents, out var components))
        {
            var cpath = path + "." + TreeFileFormat.KeyComponents;
            ExpectKind(components, JsonValueKind.Array, cpath, "expected an array");
            var i = 0;
            foreach (var c in components.EnumerateArray())
            {
                // Components are added before the children are visited, so the queue runs from
                // parent to child, and so do field setting and OnAfterRead.
                AddComponent(go, c, cpath + "[" + Int(i++) + "]");
            }
        }

        if (e.TryGetProperty(TreeFileFormat.KeyChildren, out var children))
        {
            var kpath = path + "." + TreeFileFormat.KeyChildren;
            ExpectKind(children, JsonValueKind.Array, kpath, "expected an array");
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                // Recursion extends the path, so a grandchild in a template is reported as, for
                // example, "$.children[2].children[0]".
                BuildObject(child, kpath + "[" + Int(i++) + "]", go.transform);
            }
        }
    }

    /// <summary>
    /// Takes a layer name or a number. A negative result from NameToLayer means the name is
    /// unknown; as a number, 31 passes and 32 fails.
    /// </summary>
    private int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var layer = LayerMask.NameToLayer(e.GetString()!);
            return layer >= 0 ? layer : throw Fail(path, "unknown layer \"" + e.GetString() + "\"");
        }

        var number = ReadLong(e, path, typeof(int));
        return number is >= 0 and <= 31 ? (int)number : throw Fail(path, "a layer is 0 to 31");
    }

    /// <summary>
    /// Applies the keys in file order, and keys left out keep what the new transform already has.
    /// The "when" guards send a key meant for the other kind of transform to the default case, so
    /// "position" inside "rect" is warned about and ignored.
    /// </summary>
    private void ReadPlacement(Transform t, JsonElement e, string path)
    {
        ExpectKind(e, JsonValueKind.Object, path, "expected an object");
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case TreeFileFormat.KeyRotation:
                    // Three Euler angles here, unlike a Quaternion field, which ReadMath reads as
                    // four parts.
                    t.localEulerAngles = (Vector3)ReadValue(typeof(Vector3), p.Value, at)!;
                    break;
                case TreeFileFormat.KeyScale:
                    t.localScale = (Vector3)ReadValue(typeof(Vector3), p.Value, at)!;
                    break;
                case TreeFileFormat.KeyPosition when t is not RectTransform:
                    t.localPosition = (Vector3)ReadValue(typeof(Vector3), p.Value, at)!;
                    break;
                case TreeFileFormat.KeyAnchorMin when t is RectTransform r:
                    r.anchorMin = (Vector2)ReadValue(typeof(Vector2), p.Value, at)!;
                    break;
                case TreeFileFormat.KeyAnchorMax when t is RectTransform r:
                    r.anchorMax = (Vector2)ReadValue(typeof(Vector2), p.Value, at)!;
                    break;
                case TreeFileFormat.KeyPivot when t is RectTransform r:
                    r.pivot = (Vector2)ReadValue(typeof(Vector2), p.Value, at)!;
                    break;
                case TreeFileFormat.KeySizeDelta when t is RectTransform r:
                    r.sizeDelta = (Vector2)ReadValue(typeof(Vector2), p.Value, at)!;
                    break;
                case TreeFileFormat.KeyAnchoredPosition when t is RectTransform r:
                    // Two numbers leave z at 0, so [10, 20] becomes (10, 20, 0). The "is var v"
                    // test matches whatever ReadVector returns and serves to name the array within
                    // the expression.
                    r.anchoredPosition3D = ReadVector(p.Value, at, 2, 3) is var v && v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : new Vector3(v[0], v[1], 0f);
                    break;
                default:
                    Log.Warning("[Serialization]" + _file + ": " + at + ": unknown key ignored");
                    break;
            }
        }
    }

    private void AddComponent(GameObject go, JsonElement e, string path)
    {
        ExpectKind(e, JsonValueKind.Object, path, "expected an object");
        if (!e.TryGetProperty(TreeFileFormat.KeyType, out var typeName))
        {
            throw Fail(path, "a component needs a \"type\"");
        }

        var name = ReadString(typeName, path + ".type") ?? string.Empty;
        // Find explains a failed lookup through "problem", which becomes the text of the error.
        var type = ComponentTypes.Find(name, out var problem) ?? throw Fail(path + ".type", problem!);
        // Covers RectTransform too. The object already got its transform when it was created.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw Fail(path + ".type", "the transform is given by the object's \"transform\" or \"rect\" key, not as a component");
        }

        var component = go.AddComponent(type) ?? throw Fail(path + ".type", "could not create a " + name);
        // On a component that is not a Behaviour the key is passed over, without a warning or a
        // check of its value.
        if (e.TryGetProperty(TreeFileFormat.KeyEnabled, out var enabled) && component is Behaviour b)
        {
            b.EnabledFlag = ReadBool(enabled, path + ".enabled");
        }

        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not (TreeFileFormat.KeyType or TreeFileFormat.KeyEnabled or TreeFileFormat.KeyFields))
            {
                Log.Warning("[Serialization]" + _file + ": " + path + ": unknown key \"" + p.Name + "\" ignored");
            }
        }

        if (e.TryGetProperty(TreeFileFormat.KeyFields, out var fields))
        {
            // The values are not looked at yet, so a mistake inside "fields" surfaces in the
            // second pass, reported with the path stored here.
            _components.Add(new PendingComponent(component, fields, path + "." + TreeFileFormat.KeyFields));
        }
    }

    // ---- pass 2: fields -------------------------------------------------------------------------

    private void ReadComponentFields(PendingComponent pending)
    {
        try
        {
            ReadFields(pending.Component, pending.Fields, pending.Path);
        }
        catch (Exception ex) when (ex is not TreeFileException)
        {
            // Callers such as TreeFiles.LoadScene catch TreeFileException, so anything else a
            // member or conversion throws is wrapped. Errors that are already TreeFileExceptions
            // pass unchanged and keep their more exact path.
            throw Fail(pending.Path, "setting the fields of " + pending.Component.GetType().Name + " failed: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Sets the members named in the JSON on a component or a nested object; members left out keep
    /// their present value. Fields are set at once in file order, properties are held back until
    /// the loop at the end.
    /// </summary>
    private void ReadFields(object target, JsonElement e, string path)
    {
        ExpectKind(e, JsonValueKind.Object, path, "expected an object of fields");
        var members = SerializedMembers.Of(target.GetType());
        JsonElement?[]? properties = null;
        foreach (var p in e.EnumerateObject())
        {
            // The index found here is also the property's slot in "properties", which is what
            // restores member order later.
            var index = Array.FindIndex(members, m => string.Equals(m.Name, p.Name, StringComparison.Ordinal));
            if (index < 0)
            {
                Log.Warning("[Serialization]" + _file + ": " + path + "." + p.Name + ": " + target.GetType().Name + " has no saved field of that name; ignored");
                continue;
            }

            if (members[index].IsProperty)
            {
                // Properties go after every field, in declaration order, whatever order the file lists them in:
                // a setter may read other state (a range before the value inside it).
                properties ??= new JsonElement?[members.Length];
                // If the file repeats a property, the last value replaces the earlier one and the
                // setter runs once.
                properties[index] = p.Value;
                continue;
            }

            members[index].Set(target, ReadValue(members[index].Type, p.Value, path + "." + p.Name));
        }

        if (properties is null)
        {
            return;
        }

        for (var i = 0; i < members.Length; i++)
        {
            // An empty slot means the file does not name the property. A JSON null is still an
            // element, so it is read and set like other values.
            if (properties[i] is not { } value)
            {
                continue;
            }

            var member = members[i];
            var at = path + "." + member.Name;
            var read = ReadValue(member.Type, value, at);
            try
            {
                member.Set(target, read);
            }
            catch (Exception ex) when (ex is not TreeFileException)
            {
                // Wrapped here so that the path ends in the property's name; ReadComponentFields
                // would give just the path of the component's "fields".
                throw Fail(at, "setting " + target.GetType().Name + "." + member.Name + " failed: " + ex.Message, ex);
            }
        }
    }

    /// <summary>
    /// Chooses a reader by the declared type of the member, not by the look of the JSON. Order
    /// matters: nullables are unwrapped first, and bool, float, double and char must be caught
    /// before the IsPrimitive test, which would send them to ReadInteger. What no test claims is
    /// treated as a reference.
    /// </summary>
    private object? ReadValue(Type type, JsonElement e, string path)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(inner, e, path);
        }

        if (type == typeof(bool))
        {
            return ReadBool(e, path);
        }

        if (type == typeof(string))
        {
            return ReadString(e, path);
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            var d = ReadNumber(e, path);
            // The cast to object lets each branch box its own type, so a float member gets a float
            // and not a double. NaN or Infinity for a decimal makes the cast throw, which ends as
            // a file error.
            return type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)(decimal)d;
        }

        if (type == typeof(char))
        {
            var s = ReadString(e, path);
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair is refused, as
            // are null and the empty string.
            return s is { Length: 1 } ? s[0] : throw Fail(path, "expected a one-character string");
        }

        if (type.IsEnum)
        {
            return ReadEnum(type, e, path);
        }

        if (type.IsPrimitive)
        {
            return ReadInteger(e, path, type);
        }

        if (SerializedMembers.IsMath(type))
        {
            return ReadMath(type, e, path);
        }

        if (SerializedMembers.ElementOf(type) is { } element)
        {
            return ReadList(type, element, e, path);
        }

        if (SerializedMembers.IsNested(type))
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                // A struct cannot be null, so null gives its default value.
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            }

            ExpectKind(e, JsonValueKind.Object, path, "expected an object");
            object instance;
            try
            {
                // Accepts a parameterless constructor that is not public. If the constructor
                // itself throws, the real cause is the inner exception, hence the message chosen
                // below.
                instance = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                throw Fail(path, "cannot create a " + type.Name + ": " + (ex.InnerException ?? ex).Message, ex);
            }

            // A struct stays boxed in "instance", so the members set here must land in the same
            // box that is returned.
            ReadFields(instance, e, path);
            return instance;
        }

        return ReadReference(type, e, path);
    }

    /// <summary>
    /// Null gives an empty collection, not a null one. Items are gathered first because an array
    /// needs its length when it is created.
    /// </summary>
    private object ReadList(Type type, Type element, JsonElement e, string path)
    {
        var items = new List<object?>();
        if (e.ValueKind != JsonValueKind.Null)
        {
            ExpectKind(e, JsonValueKind.Array, path, "expected an array");
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                items.Add(ReadValue(element, item, path + "[" + Int(i++) + "]"));
            }
        }

        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // The count goes to the constructor that takes a capacity; the list still starts empty and
        // is filled below.
        var list = (System.Collections.IList)Activator.CreateInstance(type, items.Count)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// Resolves a reference to an object, a component or an asset. If several keys are present,
    /// "asset" is taken before "ref" and "ref" before "path". A target missing from the tree is an
    /// error, whereas ReadAsset answers a missing asset with a warning and null.
    /// </summary>
    private object? ReadReference(Type type, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        const string Expected = "expected null, an object reference {\"ref\": id} or {\"path\": \"A/B\"}, or an asset {\"asset\": kind, \"name\": name}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, Expected);
        }

        if (e.TryGetProperty(TreeFileFormat.KeyAsset, out var kindElement))
        {
            return ReadAsset(type, e, kindElement, path);
        }

        var isTreeType = typeof(Object).IsAssignableFrom(type);
        GameObject? target;
        if (e.TryGetProperty(TreeFileFormat.KeyRef, out var id))
        {
            var value = ReadLong(id, path + ".ref", typeof(long));
            target = _ids.GetValueOrDefault(value) ?? throw Fail(path + ".ref", "no object with id " + Int(value) + " in this file");
        }
        else if (e.TryGetProperty(TreeFileFormat.KeyPath, out var pathElement))
        {
            var objectPath = ReadString(pathElement, path + ".path") ?? string.Empty;
            target = FindByPath(objectPath) ?? throw Fail(path + ".path", "no object at \"" + objectPath + "\" in this file");
        }
        else
        {
            throw Fail(path, Expected);
        }

        if (!isTreeType)
        {
            throw Fail(path, "a field of type " + type.Name + " holds an asset, not an object of the tree");
        }

        Object result;
        // "component" names the exact type to find, with "index" choosing among several of it, 0
        // when absent. Without the key, the type of the field decides between the object itself
        // and one of its components.
        if (e.TryGetProperty(TreeFileFormat.KeyComponent, out var componentName))
        {
            var name = ReadString(componentName, path + ".component") ?? string.Empty;
            var componentType = ComponentTypes.Find(name, out var problem) ?? throw Fail(path + ".component", problem!);
            var index = 0L;
            if (e.TryGetProperty(TreeFileFormat.KeyIndex, out var indexElement))
            {
                index = ReadLong(indexElement, path + ".index", typeof(int));
            }

            // A negative index matches nothing and so ends in this error. The message gives the
            // number when it is above 0.
            result = NthComponent(target, componentType, index)
                ?? throw Fail(path, "object \"" + target.name + "\" has no " + (index > 0 ? "component #" + Int(index) + " of type " : string.Empty) + name);
        }
        else if (type.IsAssignableFrom(typeof(GameObject)))
        {
            result = target;
        }
        else
        {
            result = target.GetComponent(type) ?? throw Fail(path, "object \"" + target.name + "\" has no " + type.Name);
        }

        // Needed for the "component" case, where the file may name a component type that the field
        // cannot hold.
        return type.IsInstanceOfType(result) ? result : throw Fail(path, "the referenced " + result.GetType().Name + " does not fit a field of type " + type.Name);
    }

    /// <summary>
    /// A badly formed reference or a kind that cannot fit throws. A missing resolver, a failed
    /// lookup or an unsuitable result is logged and gives null, which is then set on the member, so
    /// the rest of the tree still loads.
    /// </summary>
    private object? ReadAsset(Type type, JsonElement e, JsonElement kindElement, string path)
    {
        var kind = ReadString(kindElement, path + ".asset") ?? string.Empty;
        if (!e.TryGetProperty(TreeFileFormat.KeyName, out var nameElement))
        {
            throw Fail(path, "an asset reference needs a \"name\"");
        }

        var name = ReadString(nameElement, path + ".name") ?? string.Empty;
        var resolver = AssetResolvers.Find(kind);
        if (resolver is null)
        {
            Log.Warning("[Serialization]" + _file + ": " + path + ": no resolver for assets of kind \"" + kind + "\"; " + name + " left empty");
            return null;
        }

        // Fits in either direction: the field may be broader than the resolver's type, or
        // narrower, in which case the actual asset is checked at the end. Templates are also let
        // through for fields that can hold a GameObject.
        if (!type.IsAssignableFrom(resolver.assetType) && !resolver.assetType.IsAssignableFrom(type)
            && !(resolver.assetType == typeof(Template) && type.IsAssignableFrom(typeof(GameObject))))
        {
            throw Fail(path, "a " + kind + " does not fit a field of type " + type.Name);
        }

        object? asset;
        try
        {
            asset = resolver.Resolve(name);
        }
        catch (Exception ex)
        {
            Log.Warning("[Serialization]" + _file + ": " + path + ": resolving " + kind + " \"" + name + "\" failed: " + ex.Message);
            return null;
        }

        if (asset is Template template && !type.IsInstanceOfType(asset))
        {
            // The field gets the template's own root object, not a copy placed in the tree.
            asset = template.root;
        }

        // An engine Object that converts to false counts as missing, even though the reference is
        // not null.
        if (asset is null || (asset is Object o && !o))
        {
            Log.Warning("[Serialization]" + _file + ": " + path + ": no " + kind + " \"" + name + "\"");
            return null;
        }

        if (!type.IsInstanceOfType(asset))
        {
            Log.Warning("[Serialization]" + _file + ": " + path + ": " + kind + " \"" + name + "\" is a " + asset.GetType().Name + ", not a " + type.Name);
            return null;
        }

        return asset;
    }

    /// <summary>
    /// Walks down by name and returns null when a step finds nothing. For a root "Shark" with
    /// "Body" holding "Fin", a template writes "Body/Fin" and a scene "Shark/Body/Fin". An empty
    /// path is the root in a template and no match in a scene. Empty segments are dropped, so
    /// "A//B" equals "A/B".
    /// </summary>
    private GameObject? FindByPath(string objectPath)
    {
        var segments = objectPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        GameObject? current;
        var start = 0;
        if (_isScene)
        {
            if (segments.Length == 0)
            {
                return null;
            }

            current = _roots.Find(r => string.Equals(r.name, segments[0], StringComparison.Ordinal));
            start = 1;
        }
        else
        {
            current = _roots.Count > 0 ? _roots[0] : null;
        }

        for (var i = start; i < segments.Length && current is not null; i++)
        {
            // A "." stays on the current object, so "." alone is another way to name a template's
            // root.
            if (segments[i] == ".")
            {
                continue;
            }

            GameObject? next = null;
            foreach (var child in current.transform.Children)
            {
                if (string.Equals(child.gameObject.name, segments[i], StringComparison.Ordinal))
                {
                    next = child.gameObject;
                    // Among children with the same name the first one wins; the others can be
                    // reached by "ref".
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    private static Component? NthComponent(GameObject go, Type type, long index)
    {
        var seen = 0L;
        foreach (var c in go.Components)
        {
            // Compares the exact type, so derived components do not count. "seen" grows only on a
            // match: with components A, B, A, index 1 of A is the third component.
            if (c.GetType() == type && seen++ == index)
            {
                return c;
            }
        }

        return null;
    }

    // ---- scalars --------------------------------------------------------------------------------

    private bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, "expected true or false"),
    };

    /// <summary>
    /// Lets null through, leaving each caller to choose what it stands for, such as an empty name
    /// or the untagged tag.
    /// </summary>
    private string? ReadString(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw Fail(path, "expected a string"),
    };

    private double ReadNumber(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.GetDouble();
        }

        if (e.ValueKind == JsonValueKind.String)
        {
            // JSON has no literals for these three values, so they are written as strings, in
            // exactly this spelling.
            switch (e.GetString())
            {
                case "NaN":
                    return double.NaN;
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
            }
        }

        throw Fail(path, "expected a number");
    }

    /// <summary>
    /// Reads a whole number and boxes it as the requested type. Fractions fail, and so does a
    /// number written as 1.0.
    /// </summary>
    private object ReadInteger(JsonElement e, string path, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Fail(path, "expected an integer");
        }

        try
        {
            // Handled apart because the upper half of the ulong range does not fit the long used
            // for the other types.
            if (type == typeof(ulong))
            {
                return e.TryGetUInt64(out var u) ? u : throw Fail(path, "expected an integer from 0 to " + ulong.MaxValue.ToString(CultureInfo.InvariantCulture));
            }

            if (!e.TryGetInt64(out var l))
            {
                throw Fail(path, "expected an integer");
            }

            return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // GetInt64 cannot fail here: the overflow comes from ChangeType, which runs after the
            // number was read as a long. For a byte, 300 gives "300 is out of range for Byte".
            throw Fail(path, Int(e.GetInt64()) + " is out of range for " + type.Name);
        }
    }

    /// <summary>
    /// The type sets the accepted range, and the result is then widened to long.
    /// </summary>
    private long ReadLong(JsonElement e, string path, Type type) => Convert.ToInt64(ReadInteger(e, path, type), CultureInfo.InvariantCulture);

    private object ReadEnum(Type type, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A number is taken as it is, without checking that the enum defines it.
            return Enum.ToObject(type, ReadLong(e, path, typeof(long)));
        }

        if (e.ValueKind != JsonValueKind.String)
        {
            throw Fail(path, "expected the name of a " + type.Name + " value");
        }

        var text = e.GetString()!;
        var names = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // Several names are allowed for a flags enum alone. IsDefined compares names with case, so
        // "3" in quotes is refused although Enum.Parse would accept it.
        if (names.Length == 0 || (names.Length > 1 && !isFlags) || Array.Exists(names, n => !Enum.IsDefined(type, n)))
        {
            throw Fail(path, "\"" + text + "\" is not a value of " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ")");
        }

        // Parse splits at the commas, trims the parts and combines their bits.
        return Enum.Parse(type, text);
    }

    private object ReadMath(Type type, JsonElement e, string path)
    {
        if (type == typeof(Color) || type == typeof(Color32))
        {
            return ReadColor(type, e, path);
        }

        if (type == typeof(Vector2))
        {
            var v = ReadVector(e, path, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadVector(e, path, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadVector(e, path, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            var v = ReadVector(e, path, 4, 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        // Whatever matched no branch above is read as a Rect, so a further type accepted by
        // SerializedMembers.IsMath needs its own branch here.
        var r = ReadVector(e, path, 4, 4);
        return new Rect(r[0], r[1], r[2], r[3]);
    }

    private object ReadColor(Type type, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits get an opaque alpha: "#336699" becomes 0x336699FF, which the shifts
                // below split into 51, 102, 153 and 255.
                var rgba = s.Length == 7 ? (hex << 8) | 0xFF : hex;
                var c32 = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
                return type == typeof(Color32) ? c32 : (Color)c32;
            }

            throw Fail(path, "expected a colour as [r, g, b, a] or \"#rrggbb\"/\"#rrggbbaa\"");
        }

        var v = ReadVector(e, path, 3, 4);
        if (type == typeof(Color))
        {
            // Parts are used as given with no range check, and a missing alpha is 1. Color32 below
            // counts from 0 to 255 instead.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        foreach (var x in v)
        {
            // Must run before the byte casts, which would silently drop fractions. NaN is caught
            // too, as it is unequal to its own floor.
            if (x is < 0 or > 255 || x != MathF.Floor(x))
            {
                throw Fail(path, "a 32-bit colour has integer parts from 0 to 255");
            }
        }

        return new Color32((byte)v[0], (byte)v[1], (byte)v[2], v.Length == 4 ? (byte)v[3] : (byte)255);
    }

    /// <summary>
    /// Reads an array of "min" to "max" numbers as floats, and the length of the result tells the
    /// caller which form was used. Two numbers for a Vector3 give "expected an array of 3 numbers,
    /// got 2".
    /// </summary>
    private float[] ReadVector(JsonElement e, string path, int min, int max)
    {
        var shape = min == max ? Int(min) + " numbers" : Int(min) + " to " + Int(max) + " numbers";
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, "expected an array of " + shape);
        }

        var count = e.GetArrayLength();
        if (count < min || count > max)
        {
            throw Fail(path, "expected an array of " + shape + ", got " + Int(count));
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = (float)ReadNumber(item, path + "[" + Int(i) + "]");
            i++;
        }

        return result;
    }

    /// <summary>
    /// Called before enumerating or looking up keys, because JsonElement throws
    /// InvalidOperationException on the wrong kind, without a path.
    /// </summary>
    private void ExpectKind(JsonElement e, JsonValueKind kind, string path, string problem)
    {
        if (e.ValueKind != kind)
        {
            throw Fail(path, problem);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions and the compiler sees that the flow ends there.
    /// </summary>
    private TreeFileException Fail(string path, string problem, Exception? inner = null) => new(_file, path, problem, inner);

    /// <summary>
    /// Formats with the invariant culture, so paths and messages read the same on every machine.
    /// </summary>
    private static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Carries a component from the first pass to the second. Fields is a view into the
    /// JsonDocument and cannot be read once that is disposed.
    /// </summary>
    private readonly record struct PendingComponent(Component Component, JsonElement Fields, string Path);
}
